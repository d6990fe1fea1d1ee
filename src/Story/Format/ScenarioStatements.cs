namespace Janken.Story.Format;

/// <summary>One executable line of a scenario; <see cref="Line"/> is where it was written.</summary>
public abstract record ScenarioStatement(int Line);

/// <summary>A page of text: spoken by a declared character, or narration when <see cref="CharacterLabel"/> is null.</summary>
public sealed record PageStatement(int Line, string? CharacterLabel, TextTemplate Text) : ScenarioStatement(Line);

/// <summary>A menu of two or more options, each jumping to a label.</summary>
public sealed record ChoiceStatement(int Line, IReadOnlyList<ChoiceOption> Options) : ScenarioStatement(Line);

public sealed record ChoiceOption(string Text, string Label);

public sealed record JumpStatement(int Line, string Label) : ScenarioStatement(Line);

/// <summary>Jumps to <see cref="Label"/> when the parameter compares true with the value.</summary>
public sealed record IfStatement(int Line, string Parameter, ComparisonOperator Operator, ParameterValue Value, string Label)
    : ScenarioStatement(Line);

public sealed record SetStatement(int Line, string Parameter, ParameterValue Value) : ScenarioStatement(Line);

/// <summary>Calls a binding the game registered on the story engine by name.</summary>
public sealed record CallStatement(int Line, string Binding) : ScenarioStatement(Line);

/// <summary>Plays a voice clip with the page that follows, on its speaker's voice source.</summary>
public sealed record VoiceStatement(int Line, string ClipPath) : ScenarioStatement(Line);

/// <summary>Holds the story until it is jumped to a label (or continued) from outside.</summary>
public sealed record WaitStatement(int Line) : ScenarioStatement(Line);

public sealed record EndStatement(int Line) : ScenarioStatement(Line);

/// <summary>
/// Shows graphic object <see cref="Name"/> on a layer, or changes it when it is already shown: a picture
/// file for <see cref="GraphicKind.Background"/> and <see cref="GraphicKind.Picture"/>, a template name for
/// <see cref="GraphicKind.Custom"/>.
/// </summary>
public sealed record ShowStatement(int Line, string Name, string Layer, GraphicKind Kind, string Resource, GraphicPlace Place)
    : ScenarioStatement(Line);

/// <summary>Takes graphic object <see cref="Name"/> off the screen (nothing happens when it is not shown).</summary>
public sealed record HideStatement(int Line, string Name) : ScenarioStatement(Line);

/// <summary>Sets the effect colour of a graphic object, or of a layer when <see cref="IsLayer"/>; white clears it.</summary>
public sealed record EffectStatement(int Line, string Target, bool IsLayer, Janken.Engine.Color Color) : ScenarioStatement(Line);

/// <summary>What a graphic object shows.</summary>
public enum GraphicKind
{
    /// <summary>A picture filling the screen.</summary>
    Background,

    /// <summary>A standing picture of a character, at a place along the bottom.</summary>
    Picture,

    /// <summary>An object built from a template the game registered.</summary>
    Custom,
}

/// <summary>Where along the screen a standing graphic stands.</summary>
public enum GraphicPlace
{
    Center,
    Left,
    Right,
}

public enum ComparisonOperator
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
}

public enum ParameterType
{
    Integer,
    String,
}

/// <summary>An integer or a string, as parameters hold them.</summary>
public readonly record struct ParameterValue(ParameterType Type, int Integer, string? Text)
{
    public static ParameterValue Of(int value) => new(ParameterType.Integer, value, null);

    public static ParameterValue Of(string value) => new(ParameterType.String, 0, value);

    public override string ToString()
        => Type == ParameterType.Integer ? Integer.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"\"{Text}\"";
}
