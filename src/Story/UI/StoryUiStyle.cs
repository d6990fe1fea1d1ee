using Janken.Engine;

namespace Janken.Story.UI;

/// <summary>The story UI's look, in canvas units at the 1280×720 reference.</summary>
internal static class StoryUiStyle
{
    /// <summary>What the story's buttons sound like, in the game's content folder.</summary>
    public const string ClickSound = "sound/click.wav";
    public const string HoverSound = "sound/hover.wav";

    public const int MessageSortOrder = 100;
    public const int ChoiceSortOrder = 110;
    public const int HistorySortOrder = 120;
    public const int ErrorSortOrder = 130;

    public const int MessageFontSize = 28;
    public const int NameFontSize = 26;
    public const int QuickMenuFontSize = 18;
    public const int ChoiceFontSize = 28;
    public const int HistoryFontSize = 24;
    public const int TitleFontSize = 34;
    public const int HintFontSize = 18;
    public const int ErrorFontSize = 18;

    public const float ChoiceWidth = 640f;
    public const float ChoiceHeight = 64f;
    public const float ChoiceSpacing = 18f;

    /// <summary>Choices stand between the quick menu's top (the message window's 230, the menu's 42, a margin) and the screen's top margin.</summary>
    public const float ChoiceAreaBottom = 286f;
    public const float ChoiceAreaTop = 708f;

    /// <summary>Lines of text are drawn about this many font sizes apart (the fonts the game uses: 1.45).</summary>
    public const float LineSpacing = 1.45f;

    /// <summary>
    /// History rows are sized to their page: its estimated lines (<see cref="Format.MessageCapacity"/>; the rows'
    /// text is as many cells wide as the message text) at <see cref="HistoryFontSize"/>, a gap above and below.
    /// As many as fit in <see cref="HistoryHeight"/> show; one-line pages need the most rows.
    /// </summary>
    public const int HistoryRows = 12;
    public const float HistoryRowGap = 6f;
    public const float HistoryTop = 92f;
    public const float HistoryBottom = 68f;
    public const float HistoryHeight = 720f - HistoryTop - HistoryBottom;
    public const float HistoryMarkerMinimum = 28f;
    public const float HistoryTextLeft = 240f;

    public const float MessageBoxRadius = 18f;
    public const float PlateRadius = 12f;
    public const float ButtonRadius = 9f;
    public const float BorderWidth = 1.5f;

    /// <summary>Entries of the quick menu row (履歴, スキップ, オート); one more widens the row to the left.</summary>
    public const int QuickMenuSlots = 3;
    public const float QuickButtonWidth = 104f;

    /// <summary>The one button feedback of the whole game: hover lifts, a press sinks, disabled fades.</summary>
    public static readonly Engine.UI.ButtonColors ButtonTints = Engine.UI.ButtonColors.Default;

    public static readonly Color Text = Color.White;
    public static readonly Color MessageBox = new(0.10f, 0.12f, 0.22f, 0.80f);
    public static readonly Color MessageBorder = new(0.75f, 0.82f, 1f, 0.38f);
    public static readonly Color PlateBorder = new(1f, 1f, 1f, 0.35f);
    public static readonly Color ButtonBorder = new(0.8f, 0.86f, 1f, 0.3f);
    public static readonly Color QuickButton = new(0.15f, 0.18f, 0.31f, 0.82f);
    public static readonly Color QuickButtonOn = new(0.93f, 0.58f, 0.2f, 0.95f);
    public static readonly Color Indicator = new(1f, 0.86f, 0.55f, 0.95f);
    public static readonly Color ChoiceDim = new(0f, 0f, 0f, 0.35f);
    public static readonly Color ChoiceButton = new(0.17f, 0.22f, 0.42f, 0.94f);
    public static readonly Color HistoryBackdrop = new(0.02f, 0.03f, 0.06f, 0.97f);
    public static readonly Color HistoryName = new(1f, 0.85f, 0.5f, 1f);
    public static readonly Color HistoryDivider = new(1f, 1f, 1f, 0.12f);
    public static readonly Color HistoryChoice = new(0.6f, 0.8f, 1f, 1f);
    public static readonly Color Hint = new(0.75f, 0.75f, 0.8f, 1f);
    public static readonly Color ErrorBackdrop = new(0.18f, 0.02f, 0.03f, 0.94f);
    public static readonly Color CloseButton = new(0.24f, 0.28f, 0.44f, 0.95f);
    public static readonly Color HistoryScrollTrack = new(1f, 1f, 1f, 0.1f);
    public static readonly Color HistoryScrollThumb = new(1f, 0.85f, 0.5f, 0.8f);

    // Name plates, one colour a speaker, picked by a stable hash of the name so a character keeps
    // theirs across pages and runs; the narrator's plate is never shown.
    private static readonly Color[] Plates =
    [
        new(0.20f, 0.45f, 0.52f, 0.95f), // teal
        new(0.40f, 0.30f, 0.62f, 0.95f), // violet
        new(0.72f, 0.25f, 0.36f, 0.95f), // rose (ミナ)
        new(0.24f, 0.34f, 0.66f, 0.95f), // blue
        new(0.62f, 0.40f, 0.12f, 0.95f), // bronze (鍛冶屋ゴロウ)
        new(0.24f, 0.48f, 0.28f, 0.95f), // pine
    ];

    /// <summary>The name plate's colour for <paramref name="speaker"/>; the same name always gets the same one.</summary>
    public static Color NamePlateFor(string speaker)
    {
        // FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in speaker)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return Plates[(hash ^ (hash >> 16)) % (uint)Plates.Length];
    }
}
