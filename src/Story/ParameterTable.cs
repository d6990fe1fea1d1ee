using System.Globalization;
using Janken.Story.Format;

namespace Janken.Story;

/// <summary>
/// The story's parameters by name: integers and strings, declared by the loaded scenario with their
/// initial values (loading a scenario resets the table). Names are never created here: reading or
/// writing an undeclared name throws <see cref="KeyNotFoundException"/>, and using a parameter as the
/// other type throws <see cref="InvalidOperationException"/>; the game catches both and logs the message.
/// </summary>
public sealed class ParameterTable
{
    private readonly Dictionary<string, ParameterValue> values = new(StringComparer.Ordinal);
    private readonly List<string> names = new();

    public int Count => values.Count;

    /// <summary>The declared names, in declaration order.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>Grows on every write; views redraw when it changes.</summary>
    public int Version { get; private set; }

    public bool Contains(string name) => values.ContainsKey(name);

    /// <summary>The declared type of a parameter, or null when there is none by that name.</summary>
    public ParameterType? TypeOf(string name) => values.TryGetValue(name, out var v) ? v.Type : null;

    /// <summary>The integer parameter's value. Throws for an unknown name or a string parameter.</summary>
    public int GetInt(string name) => Get(name, ParameterType.Integer).Integer;

    /// <summary>Writes an integer parameter. Throws for an unknown name or a string parameter.</summary>
    public void SetInt(string name, int value)
    {
        Get(name, ParameterType.Integer);
        values[name] = ParameterValue.Of(value);
        Version++;
    }

    public string GetString(string name) => Get(name, ParameterType.String).Text ?? string.Empty;

    public void SetString(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Get(name, ParameterType.String);
        values[name] = ParameterValue.Of(value);
        Version++;
    }

    public bool TryGetInt(string name, out int value)
    {
        var found = values.TryGetValue(name, out var v) && v.Type == ParameterType.Integer;
        value = found ? v.Integer : 0;
        return found;
    }

    /// <summary>The value as a page shows it: an integer in invariant digits, a string as it is.</summary>
    public string Format(string name)
    {
        var v = Get(name, null);
        return v.Type == ParameterType.Integer ? v.Integer.ToString(CultureInfo.InvariantCulture) : v.Text ?? string.Empty;
    }

    /// <summary>Whether the parameter compares true with <paramref name="value"/> (same type; strings by ordinal).</summary>
    public bool Compare(string name, ComparisonOperator op, ParameterValue value)
    {
        var v = Get(name, value.Type);
        var order = v.Type == ParameterType.Integer
            ? v.Integer.CompareTo(value.Integer)
            : string.CompareOrdinal(v.Text, value.Text);
        return op switch
        {
            ComparisonOperator.Equal => order == 0,
            ComparisonOperator.NotEqual => order != 0,
            ComparisonOperator.Less => order < 0,
            ComparisonOperator.LessOrEqual => order <= 0,
            ComparisonOperator.Greater => order > 0,
            _ => order >= 0,
        };
    }

    internal void Set(string name, ParameterValue value)
    {
        Get(name, value.Type);
        values[name] = value;
        Version++;
    }

    /// <summary>Replaces every parameter with the scenario's declarations at their initial values.</summary>
    internal void Reset(IReadOnlyList<ParameterDeclaration> declarations)
    {
        values.Clear();
        names.Clear();
        foreach (var d in declarations)
        {
            values[d.Name] = d.Initial;
            names.Add(d.Name);
        }

        Version++;
    }

    /// <summary>Every parameter and its value now, to carry over a reload.</summary>
    internal Dictionary<string, ParameterValue> Snapshot() => new(values, StringComparer.Ordinal);

    /// <summary>
    /// Resets to the declarations, then keeps the values of <paramref name="kept"/> for every name still
    /// declared with the same type; a parameter that changed its type starts from its new initial value.
    /// </summary>
    internal void Reset(IReadOnlyList<ParameterDeclaration> declarations, IReadOnlyDictionary<string, ParameterValue> kept)
    {
        Reset(declarations);
        foreach (var (name, value) in kept)
        {
            if (values.TryGetValue(name, out var now) && now.Type == value.Type)
            {
                values[name] = value;
            }
        }
    }

    private ParameterValue Get(string name, ParameterType? expected)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!values.TryGetValue(name, out var v))
        {
            var near = NameSuggester.Suggest(name, names);
            throw new KeyNotFoundException(near is null
                ? $"The story has no parameter '{name}'."
                : $"The story has no parameter '{name}'; did you mean '{near}'?");
        }

        if (expected is { } type && v.Type != type)
        {
            throw new InvalidOperationException(
                $"The story parameter '{name}' is {(v.Type == ParameterType.Integer ? "an integer" : "a string")}, not {(type == ParameterType.Integer ? "an integer" : "a string")}.");
        }

        return v;
    }
}
