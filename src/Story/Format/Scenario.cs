namespace Janken.Story.Format;

public sealed record CharacterDeclaration(string Label, string DisplayName, int Line);

/// <summary>A graphic layer: objects on layers of higher order are drawn over those of lower order.</summary>
public sealed record LayerDeclaration(string Name, int Order, int Line);

public sealed record ParameterDeclaration(string Name, ParameterValue Initial, int Line);

/// <summary>A label: its name and the index of the first statement after it.</summary>
public sealed record ScenarioLabel(string Name, int StatementIndex, int Line);

/// <summary>
/// A checked scenario, ready to play: its declarations, its statements in file order and its labels.
/// Only error-free files become a scenario, so every name in it resolves.
/// </summary>
public sealed class Scenario
{
    private readonly Dictionary<string, ScenarioLabel> labelsByName;
    private readonly Dictionary<string, CharacterDeclaration> charactersByLabel;

    internal Scenario(
        string path,
        IReadOnlyList<ScenarioStatement> statements,
        IReadOnlyList<ScenarioLabel> labels,
        IReadOnlyList<CharacterDeclaration> characters,
        IReadOnlyList<ParameterDeclaration> parameters,
        IReadOnlyList<string> entryLabels,
        IReadOnlyList<LayerDeclaration>? layers = null)
    {
        Layers = layers ?? [];
        Path = path;
        Statements = statements;
        Labels = labels;
        Characters = characters;
        Parameters = parameters;
        EntryLabels = entryLabels;
        labelsByName = labels.ToDictionary(l => l.Name, StringComparer.Ordinal);
        charactersByLabel = characters.ToDictionary(c => c.Label, StringComparer.Ordinal);
    }

    public string Path { get; }

    public IReadOnlyList<ScenarioStatement> Statements { get; }

    public IReadOnlyList<ScenarioLabel> Labels { get; }

    public IReadOnlyList<CharacterDeclaration> Characters { get; }

    public IReadOnlyList<ParameterDeclaration> Parameters { get; }

    /// <summary>The graphic layers, in the order they were declared.</summary>
    public IReadOnlyList<LayerDeclaration> Layers { get; }

    /// <summary>Labels the game may jump to from outside (declared with <c>entry</c>).</summary>
    public IReadOnlyList<string> EntryLabels { get; }

    /// <summary>Where playing starts when no label is given.</summary>
    public ScenarioLabel FirstLabel => Labels[0];

    public ScenarioLabel? FindLabel(string name) => labelsByName.GetValueOrDefault(name);

    public CharacterDeclaration? FindCharacter(string label) => charactersByLabel.GetValueOrDefault(label);

    public IEnumerable<string> LabelNames => Labels.Select(l => l.Name);
}
