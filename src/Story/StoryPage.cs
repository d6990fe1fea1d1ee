namespace Janken.Story;

/// <summary>
/// The page on screen: who speaks, the whole text, and how much of it has been typed out so far.
/// A new page object is made for every page the story shows.
/// </summary>
public sealed class StoryPage
{
    private readonly ScenarioPlayer owner;
    private string shown = string.Empty;
    private int shownLength;

    internal StoryPage(ScenarioPlayer owner, string characterLabel, string speakerName, string text, string? voiceClip, int line)
    {
        this.owner = owner;
        CharacterLabel = characterLabel;
        SpeakerName = speakerName;
        Text = text;
        VoiceClip = voiceClip;
        Line = line;
    }

    /// <summary>The speaking character's label as declared in the scenario ("host"); empty for narration.</summary>
    public string CharacterLabel { get; }

    /// <summary>The name shown on the name plate ("ミナ"); empty for narration.</summary>
    public string SpeakerName { get; }

    /// <summary>The whole text, parameters filled in, lines separated by "\n".</summary>
    public string Text { get; }

    /// <summary>The voice clip that started with this page, if any.</summary>
    public string? VoiceClip { get; }

    /// <summary>The scenario line the page was written on.</summary>
    public int Line { get; }

    public bool IsNarration => CharacterLabel.Length == 0;

    /// <summary>How many UTF-16 characters of <see cref="Text"/> are visible (never splits a surrogate pair).</summary>
    public int VisibleLength { get; private set; }

    public bool IsComplete => VisibleLength >= Text.Length;

    /// <summary>True while characters are still being typed out: not complete and the story not paused.</summary>
    public bool IsSending => !IsComplete && !owner.IsPaused;

    /// <summary>
    /// The visible part of the text, made when read after it grew. The message window does not read it:
    /// it shows <see cref="Text"/> with <see cref="VisibleLength"/> characters visible.
    /// </summary>
    public string ShownText
    {
        get
        {
            if (shownLength != VisibleLength)
            {
                shown = VisibleLength >= Text.Length ? Text : Text[..VisibleLength];
                shownLength = VisibleLength;
            }

            return shown;
        }
    }

    internal void Reveal(int length)
    {
        length = Math.Clamp(length, 0, Text.Length);
        if (length > 0 && length < Text.Length && char.IsHighSurrogate(Text[length - 1]))
        {
            length++;
        }

        VisibleLength = Math.Max(VisibleLength, length);
    }
}
