using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Janken.Engine.Debugging;

/// <summary>Something a component can tell the inspector about the state it keeps (the story's place, its parameters).</summary>
public interface IInspectorSummary
{
    /// <summary>One or a few short lines, appended to <paramref name="text"/>.</summary>
    void DescribeForInspector(System.Text.StringBuilder text);
}

/// <summary>
/// One setting of a component as the inspector shows it: a public field or property of a type it can show
/// (numbers, flags, texts, colours, vectors, choices). Numbers, flags and choices whose member can be
/// written are <see cref="Editable"/>.
/// </summary>
public sealed class InspectorField
{
    private readonly FieldInfo? member;
    private readonly PropertyInfo? property;

    private InspectorField(Component component, FieldInfo? field, PropertyInfo? property)
    {
        Component = component;
        member = field;
        this.property = property;
        Type = field?.FieldType ?? property!.PropertyType;
        Name = field?.Name ?? property!.Name;
        var writable = field is { IsInitOnly: false, IsLiteral: false } || property is { CanWrite: true, SetMethod.IsPublic: true };
        Editable = writable && (IsNumber(Type) || Type == typeof(bool) || Type.IsEnum);
    }

    public Component Component { get; }

    public string Name { get; }

    public Type Type { get; }

    public bool Editable { get; }

    /// <summary>The value now; a property that throws reads as null.</summary>
    public object? Value
    {
        get
        {
            try
            {
                return member is not null ? member.GetValue(Component) : property!.GetValue(Component);
            }
            catch (TargetInvocationException)
            {
                return null;
            }
        }
    }

    /// <summary>The value as the inspector writes it: "0.25", "true", "\"text\"", "(1, 0.5, 0, 1)".</summary>
    public string Text => Format(Value);

    /// <summary>
    /// Changes the value by <paramref name="steps"/>: numbers by steps of 1 (whole numbers) or 0.1, flags
    /// flip, choices move through their names. Returns false when the member cannot be edited or refused
    /// (a setter that throws is logged).
    /// </summary>
    public bool Edit(int steps)
    {
        if (!Editable || steps == 0)
        {
            return false;
        }

        var now = Value;
        var before = Text;
        object? next = now switch
        {
            bool b => !b,
            int i => i + steps,
            long l => l + steps,
            float f => MathF.Round((f + (0.1f * steps)) * 1000f) / 1000f,
            double d => Math.Round((d + (0.1 * steps)) * 1000.0) / 1000.0,
            Enum e => NextChoice(e, steps),
            _ => null,
        };
        if (next is null || !Set(next))
        {
            return false;
        }

        // In the log, so an author can carry a value found by trying back into the scene's code.
        Component.Runtime.Log.Info($"[Inspector] {Component.Object.Name} · {Component.GetType().Name}.{Name}: {before} → {Text}");
        return true;
    }

    /// <summary>Writes a value of the member's type; false when the component refused it (logged).</summary>
    public bool Set(object value)
    {
        try
        {
            if (member is not null)
            {
                member.SetValue(Component, value);
            }
            else
            {
                property!.SetValue(Component, value);
            }

            return true;
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
        {
            Component.Runtime.LogException(Component, $"inspector edit of {Name}", ex.InnerException ?? ex);
            return false;
        }
    }

    /// <summary>The members of <paramref name="component"/> the inspector shows, in declaration order, its own type's first.</summary>
    public static List<InspectorField> Of(Component component)
    {
        var list = new List<InspectorField>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = component.GetType();
        foreach (var f in type.GetFields(flags))
        {
            if (Shows(f.FieldType))
            {
                list.Add(new InspectorField(component, f, null));
            }
        }

        foreach (var p in type.GetProperties(flags))
        {
            // The base class's plumbing (its object, runtime, name) is the tree's business, not a setting.
            var owner = p.DeclaringType;
            var plumbing = owner == typeof(Component) || (owner == typeof(Behaviour) && p.Name != nameof(Behaviour.Enabled));
            if (!plumbing && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && Shows(p.PropertyType))
            {
                list.Add(new InspectorField(component, null, p));
            }
        }

        return list;
    }

    private static bool Shows(Type type)
        => IsNumber(type) || type == typeof(bool) || type == typeof(string) || type.IsEnum
            || type == typeof(Color) || type == typeof(Vector2) || type == typeof(Vector3);

    private static bool IsNumber(Type type) => type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double);

    private static object NextChoice(Enum value, int steps)
    {
        // As underlying values, which a natively compiled build can list for any enum type.
        var type = value.GetType();
        var values = Enum.GetValuesAsUnderlyingType(type);
        var at = Array.IndexOf(values, Convert.ChangeType(value, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture));
        var n = values.Length;
        return Enum.ToObject(type, values.GetValue((((at < 0 ? 0 : at) + steps) % n + n) % n)!);
    }

    private static string Format(object? value) => value switch
    {
        null => "—",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable n and (int or long) => n.ToString(null, CultureInfo.InvariantCulture),
        string s => "\"" + (s.Length > 40 ? s[..40] + "…" : s).Replace("\n", "⏎", StringComparison.Ordinal) + "\"",
        Color c => string.Create(CultureInfo.InvariantCulture, $"rgba({c.R:0.##}, {c.G:0.##}, {c.B:0.##}, {c.A:0.##})"),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##})"),
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})"),
        _ => value.ToString() ?? string.Empty,
    };
}
