using System.Text;

namespace Janken.Story.Format;

/// <summary>
/// A page's text: literal pieces and "{Name}" parameter references, filled in when the page is shown.
/// </summary>
public sealed class TextTemplate
{
    private readonly string[] literals;
    private readonly string?[] parameters;

    /// <param name="pieces">Alternating pieces: a literal when the name is null, otherwise a parameter reference.</param>
    internal TextTemplate(IReadOnlyList<(string Literal, string? Parameter)> pieces)
    {
        literals = new string[pieces.Count];
        parameters = new string?[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            literals[i] = pieces[i].Literal;
            parameters[i] = pieces[i].Parameter;
        }

        if (Array.TrueForAll(parameters, p => p is null))
        {
            Constant = string.Concat(literals);
        }
    }

    /// <summary>The text when it references no parameter, otherwise null.</summary>
    public string? Constant { get; }

    /// <summary>The parameter names referenced, in order (repeats included).</summary>
    public IEnumerable<string> ParameterNames
    {
        get
        {
            foreach (var p in parameters)
            {
                if (p is not null)
                {
                    yield return p;
                }
            }
        }
    }

    /// <summary>The text with every reference replaced by the parameter's current value.</summary>
    public string Fill(Func<string, string> valueOf)
    {
        if (Constant is not null)
        {
            return Constant;
        }

        var sb = new StringBuilder();
        for (var i = 0; i < literals.Length; i++)
        {
            sb.Append(parameters[i] is { } name ? valueOf(name) : literals[i]);
        }

        return sb.ToString();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < literals.Length; i++)
        {
            if (parameters[i] is { } name)
            {
                sb.Append('{').Append(name).Append('}');
            }
            else
            {
                sb.Append(literals[i].Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal));
            }
        }

        return sb.ToString();
    }
}
