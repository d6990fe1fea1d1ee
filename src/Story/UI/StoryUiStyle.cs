using Janken.Engine;

namespace Janken.Story.UI;

/// <summary>The story UI's look, in canvas units at the 1280×720 reference.</summary>
internal static class StoryUiStyle
{
    /// <summary>What the story's buttons sound like, in the game's content folder.</summary>
    public const string ClickSound = "sound/click.ogg";
    public const string HoverSound = "sound/hover.ogg";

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

    /// <summary>Lines of text are drawn about this many font sizes apart (the fonts the game uses: 1.45).</summary>
    public const float LineSpacing = 1.45f;

    /// <summary>
    /// History rows hold the longest page the message window can: its lines at <see cref="HistoryFontSize"/>
    /// (3 × 24 × 1.45 ≈ 104) below a gap, and as many cells a line as the message text.
    /// </summary>
    public const int HistoryRows = 5;
    public const float HistoryRowHeight = 112f;
    public const float HistoryRowGap = 6f;
    public const float HistoryTop = 92f;
    public const float HistoryTextLeft = 240f;

    /// <summary>Buttons are drawn dimmed and light up under the pointer (a tint can only darken, so the image holds the lit colour).</summary>
    public static readonly Engine.UI.ButtonColors ButtonTints = new(
        new Color(0.6f, 0.6f, 0.6f, 1f),
        Color.White,
        new Color(0.45f, 0.45f, 0.45f, 1f),
        new Color(0.4f, 0.4f, 0.4f, 0.5f));

    public static readonly Color Text = Color.White;
    public static readonly Color MessageBox = new(0.04f, 0.05f, 0.09f, 0.78f);
    public static readonly Color NamePlate = new(0.16f, 0.22f, 0.42f, 0.95f);
    public static readonly Color QuickButton = new(0.12f, 0.14f, 0.22f, 0.75f);
    public static readonly Color QuickButtonOn = new(1f, 0.66f, 0.25f, 0.95f);
    public static readonly Color Indicator = new(1f, 1f, 1f, 0.85f);
    public static readonly Color ChoiceDim = new(0f, 0f, 0f, 0.35f);
    public static readonly Color ChoiceButton = new(0.2f, 0.27f, 0.52f, 0.97f);
    public static readonly Color HistoryBackdrop = new(0.02f, 0.03f, 0.06f, 0.97f);
    public static readonly Color HistoryName = new(1f, 0.85f, 0.5f, 1f);
    public static readonly Color HistoryDivider = new(1f, 1f, 1f, 0.12f);
    public static readonly Color HistoryChoice = new(0.6f, 0.8f, 1f, 1f);
    public static readonly Color Hint = new(0.75f, 0.75f, 0.8f, 1f);
    public static readonly Color ErrorBackdrop = new(0.18f, 0.02f, 0.03f, 0.94f);
    public static readonly Color CloseButton = new(0.34f, 0.37f, 0.5f, 0.95f);
}
