namespace Janken.Story.Format;

/// <summary>
/// What the line pass of <see cref="ScenarioReader"/> collected, handed to the passes after it: the lines,
/// the declarations, labels and statements, the names referred to and the values to type-check, and the
/// diagnostics so far (the later passes add theirs).
/// </summary>
internal sealed class ScenarioDraft(
    List<string> lines,
    List<Diagnostic> diagnostics,
    List<CharacterDeclaration> characters,
    Dictionary<string, CharacterDeclaration> charactersByLabel,
    List<ParameterDeclaration> parameters,
    Dictionary<string, ParameterDeclaration> parametersByName,
    List<string> entries,
    List<ScenarioLabel> labels,
    Dictionary<string, ScenarioLabel> labelsByName,
    List<ScenarioStatement> statements,
    List<(int Line, int Index)> statementPlaces,
    List<Reference> references,
    List<TypeCheck> typeChecks)
{
    public List<string> Lines { get; } = lines;
    public List<CharacterDeclaration> Characters { get; } = characters;
    public Dictionary<string, CharacterDeclaration> CharactersByLabel { get; } = charactersByLabel;
    public List<ParameterDeclaration> Parameters { get; } = parameters;
    public Dictionary<string, ParameterDeclaration> ParametersByName { get; } = parametersByName;
    public List<string> Entries { get; } = entries;
    public List<ScenarioLabel> Labels { get; } = labels;
    public Dictionary<string, ScenarioLabel> LabelsByName { get; } = labelsByName;
    public List<ScenarioStatement> Statements { get; } = statements;
    public List<(int Line, int Index)> StatementPlaces { get; } = statementPlaces;
    public List<Reference> References { get; } = references;
    public List<TypeCheck> TypeChecks { get; } = typeChecks;

    public List<LayerDeclaration> Layers { get; } = new();
    public Dictionary<string, LayerDeclaration> LayersByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Every graphic object name some <c>show</c> line shows.</summary>
    public HashSet<string> ShownNames { get; } = new(StringComparer.Ordinal);

    /// <summary>The templates the game registered; null checks none.</summary>
    public IReadOnlyCollection<string>? TemplateNames { get; init; }

    public void AddAt(DiagnosticSeverity severity, int line, int column, string message)
        => AddAt(diagnostics, Lines, severity, line, column, message);

    public static void AddAt(List<Diagnostic> diagnostics, List<string> lines, DiagnosticSeverity severity, int line, int column, string message)
    {
        var source = line >= 1 && line <= lines.Count ? lines[line - 1] : string.Empty;
        diagnostics.Add(new Diagnostic(severity, line, column, message, source));
    }
}

/// <summary>What a referred name should be.</summary>
internal enum NameKind
{
    Label,
    Character,
    Parameter,
    Binding,
    Layer,
    Template,
    GraphicObject,
}

/// <summary>A name used on a line, checked once every declaration is known.</summary>
internal readonly record struct Reference(NameKind Kind, string Name, int Line, int Index);

/// <summary>A value set into or compared with a parameter, checked against the parameter's type.</summary>
internal readonly record struct TypeCheck(
    string Parameter, ParameterValue Value, ComparisonOperator? Operator, int Line, int OperatorIndex, int ValueIndex);
