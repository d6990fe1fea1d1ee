/*
 * Resolves the names and value types that the line reader recorded, once the whole file is known,
 * so a name may be used before the line that defines it. Run first walks the references and
 * reports each name without a declaration, asking Suggestion for a close match; it then walks the
 * type checks made by 'set' and 'if' lines. Both loops only add errors to the shared draft, whose
 * lists must be complete before Run is called. Suggestion keeps its answers, so one instance
 * serves one draft.
 */
namespace Janken.Story.Format;

/// <summary>
/// The second pass of reading a scenario: every name the lines refer to (labels, characters, parameters,
/// bindings) against what the file declares, with a suggestion for a near miss; and every value set or
/// compared against its parameter's type.
/// </summary>
internal sealed class ScenarioNameCheck(ScenarioDraft draft, IReadOnlyCollection<string>? bindingNames)
{
    /// <summary>
    /// Counts distinct pairs of kind and name, including those that found no match, so the
    /// hundred-and-first new misspelling is reported without a suggestion.
    /// </summary>
    private const int SuggestionBudget = 100;

    private readonly Dictionary<(NameKind, string), string?> suggestions = new();

    public void Run()
    {
        // Null, unlike an empty collection, means no list was given, and then any binding name
        // passes.
        var bindings = bindingNames is null ? null : new HashSet<string>(bindingNames, StringComparer.Ordinal);
        foreach (var r in draft.References)
        {
            var (known, what) = r.Kind switch
            {
                NameKind.Label => (draft.LabelsByName.ContainsKey(r.Name), "label"),
                NameKind.Character => (draft.CharactersByLabel.ContainsKey(r.Name), "character"),
                NameKind.Parameter => (draft.ParametersByName.ContainsKey(r.Name), "parameter"),
                NameKind.Layer => (draft.LayersByName.ContainsKey(r.Name), "layer"),
                NameKind.Template => (draft.TemplateNames is not { } names || names.Contains(r.Name), "object template"),
                NameKind.GraphicObject => (draft.ShownNames.Contains(r.Name), "graphic object"),
                _ => (bindings is null || bindings.Contains(r.Name), "binding"),
            };
            if (known)
            {
                continue;
            }

            var near = Suggestion(r.Kind, r.Name, bindings);
            var message = near is null ? $"unknown {what} '{r.Name}'" : $"unknown {what} '{r.Name}'; did you mean '{near}'?";
            if (r.Kind == NameKind.GraphicObject)
            {
                message = near is null ? $"unknown graphic object '{r.Name}': no 'show' line shows it" : $"unknown graphic object '{r.Name}'; did you mean '{near}'?";
            }

            draft.AddAt(DiagnosticSeverity.Error, r.Line, DiagnosticText.ColumnOf(draft.Lines[r.Line - 1], r.Index), message);
        }

        foreach (var check in draft.TypeChecks)
        {
            // An undeclared parameter was reported by the loop above, because 'set' and 'if' lines
            // record a reference along with the type check; a second error would only repeat it.
            if (!draft.ParametersByName.TryGetValue(check.Parameter, out var declaration))
            {
                continue;
            }

            var type = declaration.Initial.Type;
            var line = draft.Lines[check.Line - 1];
            // The declared initial value fixes the type. After 'param hp = 10', the line 'set hp =
            // "x"' has a null operator and gets the "set it to an integer" message, while 'if hp
            // == "x"' gets the comparison one.
            if (check.Value.Type != type)
            {
                var message = (type, check.Operator) switch
                {
                    (ParameterType.Integer, null) => $"parameter '{check.Parameter}' is an integer; set it to an integer",
                    (ParameterType.String, null) => $"parameter '{check.Parameter}' is a string; set it to a quoted string",
                    (ParameterType.Integer, _) => $"parameter '{check.Parameter}' is an integer; compare it with an integer",
                    _ => $"parameter '{check.Parameter}' is a string; compare it with a quoted string",
                };
                draft.AddAt(DiagnosticSeverity.Error, check.Line, DiagnosticText.ColumnOf(line, check.ValueIndex), message);
            }
            else if (type == ParameterType.String && check.Operator is not null and not ComparisonOperator.Equal and not ComparisonOperator.NotEqual)
            {
                draft.AddAt(DiagnosticSeverity.Error, check.Line, DiagnosticText.ColumnOf(line, check.OperatorIndex), "strings can only be compared with == or !=");
            }
        }
    }

    /// <summary>Cached per name, and only for the first names asked: a file of many misspellings stays fast.</summary>
    private string? Suggestion(NameKind kind, string name, HashSet<string>? bindings)
    {
        if (suggestions.TryGetValue((kind, name), out var cached))
        {
            return cached;
        }

        // Names already answered are still served from the cache above once the budget is spent.
        if (suggestions.Count >= SuggestionBudget)
        {
            return null;
        }

        IEnumerable<string> candidates = kind switch
        {
            NameKind.Label => draft.Labels.Select(l => l.Name),
            NameKind.Character => draft.Characters.Select(c => c.Label),
            NameKind.Parameter => draft.Parameters.Select(p => p.Name),
            NameKind.Layer => draft.Layers.Select(l => l.Name),
            NameKind.Template => (IEnumerable<string>?)draft.TemplateNames ?? [],
            NameKind.GraphicObject => draft.ShownNames,
            _ => (IEnumerable<string>?)bindingNames ?? [],
        };
        var near = NameSuggester.Suggest(name, candidates);
        // A null answer is stored too, so a name without a near match is searched for only once.
        suggestions[(kind, name)] = near;
        return near;
    }
}
