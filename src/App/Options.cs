/*
 * Turns command-line arguments into an immutable record, or into a one-line error and null. Parse
 * lets System.CommandLine match arguments to options, then runs the text through small converters
 * that check range and format. A converter reports bad input by throwing FormatException, which
 * Parse catches and hands back as the error text. The table All feeds the parser, the usage text
 * and the test for option names used as values, so an option has to be listed there to take part
 * in all three.
 */
using System.CommandLine;
using System.Globalization;

namespace Janken.App;

/// <summary>What the command line asked for, already checked.</summary>
public sealed record Options
{
    /// <summary>
    /// Null when the option is absent. Parse rejects an empty name, so it yields either null or at
    /// least one character.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Parse sets this itself, so the 1/60 here serves records built without it; keep the two
    /// defaults equal.
    /// </summary>
    public float FixedDelta { get; init; } = 1f / 60f;
    /// <summary>
    /// Tells an explicit "--fixed-dt" from the default, which FixedDelta alone cannot show.
    /// </summary>
    public bool FixedDeltaGiven { get; init; }
    /// <summary>
    /// Null means no limit was given; 0 is a valid value and distinct from null.
    /// </summary>
    public float? Seconds { get; init; }
    public long? Frames { get; init; }
    /// <summary>
    /// Negative seeds are accepted; null means none was given.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Characters per second: 0 for whole pages, otherwise Parse keeps it from 1 to 10000.
    /// </summary>
    public float TextSpeed { get; init; } = Scenes.StoryScene.DefaultTextSpeed;
    public string? LogFile { get; init; }
    public string? DumpSceneFile { get; init; }
    public bool ListScenes { get; init; }
    public string? ScriptFile { get; init; }
    public string? ScreenshotFile { get; init; }

    /// <summary>The story file the story scene plays instead of the shipped one.</summary>
    public string? StoryFile { get; init; }

    /// <summary>Where the player's input is written as an input script.</summary>
    public string? RecordFile { get; init; }
    /// <summary>The scenarios <c>--check-story</c> checks, in command-line order; null when not asked.</summary>
    public IReadOnlyList<string>? CheckStoryFiles { get; init; }

    /// <summary>
    /// Plain when "--format" is absent, even if no story check was asked for; Parse gives Json only
    /// together with "--check-story".
    /// </summary>
    public CheckFormat CheckFormat { get; init; }
    public bool Help { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The window's size at start, when given.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The window's frame cap: null for the display's refresh rate, 0 for none.</summary>
    public int? FramesPerSecond { get; init; }

    private static readonly Option<string> SceneOption = new("--scene") { Description = "Start in the scene NAME.", HelpName = "NAME" };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window, stepping a fixed delta." };
    /// <summary>
    /// Numeric options are declared as strings so that the converters below do the parsing,
    /// independent of the system's culture and with their own range messages.
    /// </summary>
    private static readonly Option<string> FixedDtOption = new("--fixed-dt") { Description = "Seconds per frame when headless (default 1/60; from 0.0001 to 1); in the window, use a fixed step too.", HelpName = "SECONDS" };
    private static readonly Option<string> SecondsOption = new("--seconds") { Description = "Stop after S seconds of unscaled game time.", HelpName = "S" };
    private static readonly Option<string> FramesOption = new("--frames") { Description = "Stop after N frames.", HelpName = "N" };
    private static readonly Option<string> TextSpeedOption = new("--text-speed") { Description = "Characters per second the story types at (default 40; 1 to 10000, or 0 to show whole pages).", HelpName = "CPS" };
    private static readonly Option<string> SeedOption = new("--seed") { Description = "Seed the random source (replays, tests).", HelpName = "N" };
    private static readonly Option<string> LogOption = new("--log") { Description = "Write every log entry to FILE, one line each.", HelpName = "FILE" };
    private static readonly Option<string> DumpOption = new("--dump-scene") { Description = "At exit, write the loaded scenes' object trees to FILE.", HelpName = "FILE" };
    private static readonly Option<bool> ListOption = new("--list-scenes") { Description = "Print the scene names and exit." };
    private static readonly Option<string> ScriptOption = new("--script") { Description = "Play the timed input actions of FILE.", HelpName = "FILE" };
    private static readonly Option<string> StoryOption = new("--story") { Description = "Play the story FILE instead of the shipped one; in the window, saving it reloads it.", HelpName = "FILE" };
    private static readonly Option<string> RecordOption = new("--record") { Description = "Write what the player does to FILE as an input script (play it back with --script and the same --seed).", HelpName = "FILE" };
    private static readonly Option<string> ScreenshotOption = new("--screenshot") { Description = "At exit, write a PNG of the last frame to FILE (window only).", HelpName = "FILE" };
    /// <summary>
    /// One name may be followed by several files: "--check-story a b" gives two entries. An array
    /// type is needed to hold them.
    /// </summary>
    private static readonly Option<string[]> CheckStoryOption = new("--check-story")
    {
        Description = "Check scenario files, print their errors and exit (0 clean, 2 errors).",
        HelpName = "FILE...",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    private static readonly Option<string> FormatOption = new("--format") { Description = "How --check-story prints: plain (the default) or json.", HelpName = "FORMAT" };
    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "Start in full screen (F11 or Alt+Enter switch back)." };
    private static readonly Option<string> FpsOption = new("--fps") { Description = "Draw at most N frames a second in the window (default the display's refresh rate, else 60; 0 no cap).", HelpName = "N" };
    private static readonly Option<string> WindowSizeOption = new("--window-size") { Description = "Open the window W by H pixels (each side at least 180).", HelpName = "WxH" };
    /// <summary>
    /// The only option here with an alias; Usage prints it as "--help, -h", and IsOptionName
    /// recognises both spellings.
    /// </summary>
    private static readonly Option<bool> HelpOption = new("--help", "-h") { Description = "Show this help." };

    /// <summary>
    /// Static fields are initialised in textual order, so this table must stay below the options it
    /// lists; placed above them it would capture nulls. Its order is also the order of the usage
    /// text.
    /// </summary>
    private static readonly Option[] All =
    [
        SceneOption, HeadlessOption, FixedDtOption, SecondsOption, FramesOption, SeedOption, TextSpeedOption, LogOption,
        DumpOption, ListOption, ScriptOption, RecordOption, StoryOption, ScreenshotOption, CheckStoryOption, FormatOption, FullscreenOption, WindowSizeOption, FpsOption, HelpOption,
    ];

    /// <summary>The usage text printed with --help and after a command-line error.</summary>
    public static string Usage
    {
        get
        {
            var w = new StringWriter();
            w.WriteLine("Usage: janken [options]");
            w.WriteLine();
            w.WriteLine("Options:");
            foreach (var o in All)
            {
                // Switches show just their name, while options that take a value add its
                // placeholder, as in "--seed N".
                var head = o.Name + (o is Option<bool> ? string.Empty : " " + o.HelpName);
                if (o.Aliases.Count > 0)
                {
                    head += ", " + string.Join(", ", o.Aliases);
                }

                // Pads the head to 24 columns so descriptions line up. "--check-story FILE..."
                // takes 21; a head longer than 24 would not be cut but would push its description
                // to the right.
                w.WriteLine($"  {head,-24} {o.Description}");
            }

            return w.ToString();
        }
    }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> holds one line saying what is wrong.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var root = new RootCommand("janken");
        foreach (var o in All)
        {
            root.Options.Add(o);
        }

        // Our own --help replaces the built-in one, so usage goes where we say.
        for (var i = root.Options.Count - 1; i >= 0; i--)
        {
            // The loop runs backwards because RemoveAt shifts the later entries down. The type
            // name is qualified since plain HelpOption means the field above, which is an
            // Option<bool> and so survives. The library's version option goes too, leaving
            // "--version" unrecognised.
            if (root.Options[i] is System.CommandLine.Help.HelpOption or VersionOption)
            {
                root.Options.RemoveAt(i);
            }
        }

        var result = root.Parse(args);
        // Errors the library finds, such as an unknown option, come before any value is converted.
        // The first is reported, as callers expect a single line.
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }

        error = null;
        try
        {
            // Kept in a local because two properties depend on it: the step itself and whether it
            // was given.
            var fixedDt = Value(result, FixedDtOption);
            // Initialisers run from top to bottom and the first one to throw decides the message,
            // so with both "--seed x" and an empty "--scene" the scene is reported. Help gets no
            // shortcut: "--help --seed x" still ends in the seed error.
            return new Options
            {
                Scene = NonEmpty(Value(result, SceneOption), "--scene"),
                Headless = result.GetValue(HeadlessOption),
                FixedDelta = fixedDt is null ? 1f / 60f : FrameSeconds(fixedDt, "--fixed-dt"),
                FixedDeltaGiven = fixedDt is not null,
                Seconds = Value(result, SecondsOption) is { } s ? NonNegativeFloat(s, "--seconds") : null,
                Frames = Value(result, FramesOption) is { } f ? NonNegativeLong(f, "--frames") : null,
                Seed = Value(result, SeedOption) is { } seed ? Int(seed, "--seed") : null,
                TextSpeed = Value(result, TextSpeedOption) is { } speed ? CharactersPerSecond(speed, "--text-speed") : Scenes.StoryScene.DefaultTextSpeed,
                LogFile = NonEmpty(Value(result, LogOption), "--log"),
                DumpSceneFile = NonEmpty(Value(result, DumpOption), "--dump-scene"),
                ListScenes = result.GetValue(ListOption),
                ScriptFile = NonEmpty(Value(result, ScriptOption), "--script"),
                ScreenshotFile = NonEmpty(Value(result, ScreenshotOption), "--screenshot"),
                RecordFile = NonEmpty(Value(result, RecordOption), "--record"),
                StoryFile = NonEmpty(Value(result, StoryOption), "--story"),
                CheckStoryFiles = StoryFiles(result),
                CheckFormat = Format(result),
                Help = result.GetValue(HelpOption),
                Fullscreen = result.GetValue(FullscreenOption),
                WindowSize = Value(result, WindowSizeOption) is { } size ? Size(size, "--window-size") : null,
                FramesPerSecond = Value(result, FpsOption) is { } fps ? FrameRate(fps, "--fps") : null,
            };
        }
        catch (FormatException ex)
        {
            // The converters start their messages with the option's name, so the text can be shown
            // as it is. Other exception types pass through to the caller.
            error = ex.Message;
            return null;
        }
    }

    // "--log --headless" hands "--headless" to --log as its value; the user meant a missing value.
    private static string? Value(ParseResult result, Option<string> option)
    {
        var value = result.GetValue(option);
        // Compares with the known names only, so "--seed -5" gets through to Int while "--log -h"
        // is refused.
        if (value is not null && IsOptionName(value))
        {
            throw new FormatException($"{option.Name}: expected a value, got the option '{value}'.");
        }

        return value;
    }

    /// <summary>
    /// Returns null when the option is absent, which callers read as "no check asked for", and
    /// otherwise the files in the order given. The first bad entry throws.
    /// </summary>
    private static string[]? StoryFiles(ParseResult result)
    {
        // GetResult shows whether the option was present, so an absent one gives null whatever
        // GetValue returns for an array.
        if (result.GetResult(CheckStoryOption) is null || result.GetValue(CheckStoryOption) is not { } files)
        {
            return null;
        }

        foreach (var file in files)
        {
            if (IsOptionName(file))
            {
                throw new FormatException($"--check-story: expected a value, got the option '{file}'.");
            }

            // Called for its exception on an empty name; the returned value is not needed.
            NonEmpty(file, "--check-story");
        }

        return files;
    }

    /// <summary>
    /// Converts the format's name and enforces that it accompanies "--check-story".
    /// </summary>
    private static CheckFormat Format(ParseResult result)
    {
        if (Value(result, FormatOption) is not { } text)
        {
            return CheckFormat.Plain;
        }

        // Tested before the name itself, so "--format xml" alone complains about the missing
        // "--check-story", not about xml.
        if (result.GetResult(CheckStoryOption) is null)
        {
            throw new FormatException("--format: only --check-story prints in a format; give it --check-story FILE.");
        }

        // The match is case-sensitive: "json" is accepted, "JSON" throws.
        return text switch
        {
            "plain" => CheckFormat.Plain,
            "json" => CheckFormat.Json,
            _ => throw new FormatException($"--format: expected plain or json, got '{text}'."),
        };
    }

    /// <summary>
    /// True when the whole text equals a listed name or alias, including case. "--log=x" is
    /// therefore not a match.
    /// </summary>
    private static bool IsOptionName(string text)
    {
        foreach (var o in All)
        {
            if (o.Name == text || o.Aliases.Contains(text))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Null passes through as "not given", and only a zero-length string throws; a value of spaces
    /// is kept.
    /// </summary>
    private static string? NonEmpty(string? value, string name)
        => value is null ? null : value.Length == 0 ? throw new FormatException($"{name}: expected a value, got an empty one.") : value;

    // Below a tenth of a millisecond a frame moves the game too little to matter, and a default
    // 60-second run would take longer than anyone waits.
    private const float ShortestFrame = 0.0001f;
    private const float LongestFrame = 1f;

    /// <summary>
    /// Both bounds are inclusive: 0.0001 and 1 pass, 1.5 throws.
    /// </summary>
    private static float FrameSeconds(string text, string name)
    {
        // The invariant culture makes "0.02" mean the same everywhere and refuses "0,02". IsFinite
        // is needed for NaN, which neither range comparison would catch.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < ShortestFrame || v > LongestFrame)
        {
            throw new FormatException($"{name}: expected seconds from {ShortestFrame.ToString(CultureInfo.InvariantCulture)} to {LongestFrame.ToString(CultureInfo.InvariantCulture)}, got '{text}'.");
        }

        return v;
    }

    // Beyond a few thousand characters a second typing is indistinguishable from showing the page at once.
    private const float FastestTyping = 10000f;

    // Slower than a character a second a page takes minutes to type; 0 (whole pages) is the other way to opt out of typing.
    private const float SlowestTyping = 1f;

    /// <summary>
    /// Checks in two steps so that the gap between 0 and 1 gets its own message: 0 and 1 pass, 0.5
    /// fails the second test, -1 and 20000 the first.
    /// </summary>
    private static float CharactersPerSecond(string text, string name)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0 || v > FastestTyping)
        {
            throw new FormatException($"{name}: expected characters per second from 0 to {FastestTyping.ToString(CultureInfo.InvariantCulture)}, got '{text}'.");
        }

        if (v > 0 && v < SlowestTyping)
        {
            throw new FormatException($"{name}: expected 0 (whole pages) or at least {SlowestTyping.ToString(CultureInfo.InvariantCulture)} character per second, got '{text}'.");
        }

        return v;
    }

    // Below a few frames a second the window is a slide show; past a thousand no display shows the difference.
    private const int FewestFrames = 5;
    private const int MostFrames = 1000;

    private static int FrameRate(string text, string name)
    {
        // NumberStyles.None admits digits only, so "-1" and "+60" fail to parse. Of the numbers, 0
        // passes as no cap, 4 is refused, and 5 to 1000 pass.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || (v != 0 && (v < FewestFrames || v > MostFrames)))
        {
            throw new FormatException($"{name}: expected 0 (no cap) or frames per second from {FewestFrames} to {MostFrames}, got '{text}'.");
        }

        return v;
    }

    private static float NonNegativeFloat(string text, string name)
    {
        // A number too large for a float, such as "1e50", can parse as infinity, which IsFinite
        // then refuses.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
        {
            throw new FormatException($"{name}: expected a number of seconds of 0 or more, got '{text}'.");
        }

        return v;
    }

    private static long NonNegativeLong(string text, string name)
    {
        // No range check is needed: a minus sign fails to parse, and so does a number beyond the
        // range of long.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"{name}: expected a whole number of 0 or more, got '{text}'.");
        }

        return v;
    }

    /// <summary>
    /// Both limits are inclusive and apply to width and height separately.
    /// </summary>
    private const int SmallestWindowSide = 180;
    private const int LargestWindowSide = 16384;

    private static (int Width, int Height) Size(string text, string name)
    {
        // Splits at the first separator. "1280x720" gives 4, hence "1280" and "720". The test x >
        // 0 rules out a missing separator (-1) and a missing width (0); "1280x" fails on its empty
        // height, and "800x600x2" on "600x2".
        var x = text.IndexOfAny(['x', 'X', '×']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width >= SmallestWindowSide && height >= SmallestWindowSide && width <= LargestWindowSide && height <= LargestWindowSide)
        {
            return (width, height);
        }

        throw new FormatException($"{name}: expected WIDTHxHEIGHT in pixels, each from {SmallestWindowSide} to {LargestWindowSide}, got '{text}'.");
    }

    private static int Int(string text, string name)
    {
        // Allows a leading sign, unlike the counts above, but no spaces or decimals; a value
        // outside the range of int fails as well.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"{name}: expected a whole number, got '{text}'.");
        }

        return v;
    }
}
