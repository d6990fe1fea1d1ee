/*
 * Feeds malformed command lines to CommandLine.Run inside the test process, with string writers in
 * place of the standard streams, and checks the exit status, the empty standard output and the
 * first line of the error text. The cases share one Files fixture, a temporary folder with
 * scripts, links and special files that each provoke one kind of refusal. Expand puts the real
 * folders into a case's arguments and into its expected message alike. Further tests read valid
 * window options straight through Options.Parse, check that a refused output leaves existing files
 * alone, and check that a script reports all its bad lines together.
 */
using Janken.App;

namespace Janken.Robustness.Tests.App;

/// <summary>Every malformed command line ends with status 2 and one line saying what is wrong, before anything runs.</summary>
public sealed class CommandLineErrorTests : IClassFixture<CommandLineErrorTests.Files>
{
    /// <summary>
    /// xUnit builds a new test object for each case but hands all of them the same fixture, so no
    /// case may change these files: later cases rely on their content.
    /// </summary>
    private readonly Files files;

    public CommandLineErrorTests(Files files) => this.files = files;

    /// <summary>A folder with a malformed input script; "{dir}" in a case stands for it.</summary>
    public sealed class Files : IDisposable
    {
        /// <summary>
        /// The file names and contents here are tied to the expected messages below, including line
        /// numbers and sizes. Change both together.
        /// </summary>
        public Files()
        {
            Folder = Directory.CreateTempSubdirectory("janken-cli-").FullName;
            File.WriteAllText(Path.Combine(Folder, "bad.txt"), "# one good line, then a typo\nat 1 click RockButton\nat 2 klick PaperButton\nat 0.5 key Space\n");
            // This and the next file give a comma list where a single key name belongs. The whole
            // text must be refused as one unknown key, not split or combined.
            File.WriteAllText(Path.Combine(Folder, "keys.txt"), "at 0 key F12,Digit0\n");
            File.WriteAllText(Path.Combine(Folder, "two-keys.txt"), "at 0 key A,B\n");
            // Holds an escape and a bell character. The message must show them as the visible
            // symbols U+241B and U+2407, so that printing the error does not send control codes to
            // the terminal.
            File.WriteAllText(Path.Combine(Folder, "escape.txt"), "at 0 key \u001b[2J\u0007\n");
            // 1e300 parses as a number, but lies far above the longest hold of 3600 seconds.
            File.WriteAllText(Path.Combine(Folder, "held.txt"), "at 0 key Space hold 1e300\n");
            // The screenshot's path is the folder itself, which cannot be written as a file.
            File.WriteAllText(Path.Combine(Folder, "folder-shot.txt"), $"at 0 screenshot \"{Folder}\"\n");
            File.WriteAllText(Path.Combine(Folder, "forever.txt"), "at 0 key Space hold 1\rat 1e300 quit\r");
            // A valid script, so that the cases using it fail only because of the output path
            // given beside it.
            File.WriteAllText(Path.Combine(Folder, "good.txt"), "at 0 quit\n");
            // A second name for the same file. Comparing path texts would not notice that writing
            // to it overwrites the script.
            SpecialFiles.HardLink(Path.Combine(Folder, "good.txt"), Path.Combine(Folder, "good-too.txt"));
            // A link into the game's content folder. An output path through it looks like one in
            // the temporary folder, so it has to be resolved before it is judged.
            Directory.CreateSymbolicLink(Path.Combine(Folder, "content"), Path.Combine(AppContext.BaseDirectory, "Content"));
            // A well-formed script whose screenshot would overwrite a story of the game, so output
            // paths inside a script need the same check as those on the command line.
            File.WriteAllText(Path.Combine(Folder, "shoot.txt"), $"at 0 screenshot \"{Path.Combine(AppContext.BaseDirectory, "Content", "story", "start.story")}\"\n");
            // Nothing holds the other end of this pipe. Opening it in the ordinary way would wait
            // for a partner, so it has to be recognised first or the test would hang.
            SpecialFiles.Fifo(Path.Combine(Folder, "pipe"));
            // 240 × 1024 × 1024 = 251658240 bytes, the number quoted in the messages, and well
            // over the 16 MB limit.
            SpecialFiles.Sized(Path.Combine(Folder, "huge.story"), 240L * 1024 * 1024);
        }

        public string Folder { get; }

        /// <summary>
        /// The recursive delete removes the link to the content folder, not what it points to.
        /// </summary>
        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// These lines are valid. A missing size must read as null rather than a default, and the
    /// separator may be a small or a capital x.
    /// </summary>
    [Theory]
    [InlineData("--window-size 1600x600", 1600, 600, false)]
    [InlineData("--window-size 800X900 --fullscreen", 800, 900, true)]
    [InlineData("--fullscreen", null, null, true)]
    public void WindowShapeOptionsAreRead(string commandLine, int? width, int? height, bool fullscreen)
    {
        var options = Options.Parse(commandLine.Split(' '), out var error);
        Assert.Null(error);
        // Width and height are given together or not at all, so testing the width is enough to
        // decide between null and a pair.
        Assert.Equal(width is null ? null : (width.Value, height!.Value), options!.WindowSize);
        Assert.Equal(fullscreen, options.Fullscreen);
    }

    /// <summary>
    /// Each row holds a command line and the first line expected on the error stream. Some values
    /// sit just outside a type or range: 4294967296 is 2^32, one more than 32 bits hold; 1e39 is
    /// beyond the largest float; 1e-45 is tiny but not zero, so it must not pass as "whole pages".
    /// An option name where a value belongs is reported as such and not taken as the value, while
    /// -1 is read as a value and then refused. Errors within a script's lines start with its path
    /// and line number.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "janken: Unrecognized command or argument '--bogus'.")]
    [InlineData("--headless stray", "janken: Unrecognized command or argument 'stray'.")]
    [InlineData("--scene", "janken: Required argument missing for option: '--scene'.")]
    [InlineData("--frames", "janken: Required argument missing for option: '--frames'.")]
    [InlineData("--frames 1 --frames 2", "janken: Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData("--log --headless", "janken: --log: expected a value, got the option '--headless'.")]
    [InlineData("--scene --headless", "janken: --scene: expected a value, got the option '--headless'.")]
    [InlineData("--frames x", "janken: --frames: expected a whole number of 0 or more, got 'x'.")]
    [InlineData("--frames -1", "janken: --frames: expected a whole number of 0 or more, got '-1'.")]
    [InlineData("--frames 1.5", "janken: --frames: expected a whole number of 0 or more, got '1.5'.")]
    [InlineData("--fixed-dt 0", "janken: --fixed-dt: expected seconds from 0.0001 to 1, got '0'.")]
    [InlineData("--fixed-dt NaN", "janken: --fixed-dt: expected seconds from 0.0001 to 1, got 'NaN'.")]
    [InlineData("--fixed-dt 2", "janken: --fixed-dt: expected seconds from 0.0001 to 1, got '2'.")]
    [InlineData("--text-speed -1", "janken: --text-speed: expected characters per second from 0 to 10000, got '-1'.")]
    [InlineData("--text-speed fast", "janken: --text-speed: expected characters per second from 0 to 10000, got 'fast'.")]
    [InlineData("--text-speed 0.001", "janken: --text-speed: expected 0 (whole pages) or at least 1 character per second, got '0.001'.")]
    [InlineData("--text-speed 1e-45", "janken: --text-speed: expected 0 (whole pages) or at least 1 character per second, got '1e-45'.")]
    [InlineData("--fps 2", "janken: --fps: expected 0 (no cap) or frames per second from 5 to 1000, got '2'.")]
    [InlineData("--fps 1e9", "janken: --fps: expected 0 (no cap) or frames per second from 5 to 1000, got '1e9'.")]
    [InlineData("--fps -60", "janken: --fps: expected 0 (no cap) or frames per second from 5 to 1000, got '-60'.")]
    [InlineData("--fixed-dt 1e-30", "janken: --fixed-dt: expected seconds from 0.0001 to 1, got '1e-30'.")]
    [InlineData("--seconds -1", "janken: --seconds: expected a number of seconds of 0 or more, got '-1'.")]
    [InlineData("--seconds 1e39", "janken: --seconds: expected a number of seconds of 0 or more, got '1e39'.")]
    [InlineData("--window-size 800", "janken: --window-size: expected WIDTHxHEIGHT in pixels, each from 180 to 16384, got '800'.")]
    [InlineData("--window-size 100x600", "janken: --window-size: expected WIDTHxHEIGHT in pixels, each from 180 to 16384, got '100x600'.")]
    [InlineData("--window-size 800x-600", "janken: --window-size: expected WIDTHxHEIGHT in pixels, each from 180 to 16384, got '800x-600'.")]
    [InlineData("--window-size x600", "janken: --window-size: expected WIDTHxHEIGHT in pixels, each from 180 to 16384, got 'x600'.")]
    [InlineData("--seed 1.5", "janken: --seed: expected a whole number, got '1.5'.")]
    [InlineData("--seed 4294967296", "janken: --seed: expected a whole number, got '4294967296'.")]
    [InlineData("--headless --scene Nowhere", "janken: --scene: no scene named 'Nowhere' (see --list-scenes).")]
    [InlineData("--headless --screenshot shot.png", "janken: --screenshot needs the window; it cannot be used with --headless.")]
    [InlineData("--headless --script {dir}/bad.txt", "{dir}/bad.txt:3: unknown action \"klick\" (expected click, hover, key, touch, touch-drag, touch-down, touch-move, touch-up, wheel, screenshot, action or quit)")]
    [InlineData("--headless --script {dir}/missing.txt", "janken: --script: cannot read '{dir}/missing.txt': Could not find file '{dir}/missing.txt'.")]
    [InlineData("--check-story {dir}/missing.story", "janken: --check-story: cannot read '{dir}/missing.story': no such file.")]
    [InlineData("--check-story {dir}", "janken: --check-story: cannot read '{dir}': no such file.")]
    [InlineData("--headless --story {dir}/missing.story", "janken: --story: cannot read '{dir}/missing.story': no such file.")]
    [InlineData("--check-story", "janken: Required argument missing for option: '--check-story'.")]
    [InlineData("--check-story --headless", "janken: --check-story: expected a value, got the option '--headless'.")]
    [InlineData("--check-story {dir}/missing.story --format xml", "janken: --format: expected plain or json, got 'xml'.")]
    [InlineData("--headless --format json", "janken: --format: only --check-story prints in a format; give it --check-story FILE.")]
    [InlineData("--headless --log {dir}/no/such/folder.log", "janken: --log: cannot write '{dir}/no/such/folder.log': Could not find a part of the path '{dir}/no/such/folder.log'.")]
    [InlineData("--headless --frames 1 --dump-scene {dir}/no/such/tree.txt", "janken: --dump-scene: cannot write '{dir}/no/such/tree.txt': Could not find a part of the path '{dir}/no/such/tree.txt'.")]
    [InlineData("--check-story /dev/zero", "janken: --check-story: cannot read '/dev/zero': not a regular file (it is a device).")]
    [InlineData("--check-story {dir}/pipe", "janken: --check-story: cannot read '{dir}/pipe': not a regular file (it is a pipe).")]
    [InlineData("--check-story {dir}/huge.story", "janken: --check-story: cannot read '{dir}/huge.story': the file is 251658240 bytes, over the 16 MB limit.")]
    [InlineData("--headless --script /dev/zero", "janken: --script: cannot read '/dev/zero': not a regular file (it is a device).")]
    [InlineData("--headless --script {dir}/pipe", "janken: --script: cannot read '{dir}/pipe': not a regular file (it is a pipe).")]
    [InlineData("--headless --script {dir}/huge.story", "janken: --script: cannot read '{dir}/huge.story': the file is 251658240 bytes, over the 16 MB limit.")]
    [InlineData("--headless --script {dir}/keys.txt", "{dir}/keys.txt:1: unknown key \"F12,Digit0\"")]
    [InlineData("--headless --script {dir}/two-keys.txt", "{dir}/two-keys.txt:1: unknown key \"A,B\"")]
    [InlineData("--headless --script {dir}/escape.txt", "{dir}/escape.txt:1: unknown key \"\u241b[2J\u2407\"")]
    [InlineData("--headless --scene \u001b]0;title\u0007", "janken: --scene: no scene named '\u241b]0;title\u2407' (see --list-scenes).")]
    [InlineData("--headless --script {dir}/held.txt", "{dir}/held.txt:1: \"1e300\" is not a hold time in seconds above 0 and up to 3600")]
    [InlineData("--headless --script {dir}", "janken: --script: cannot read '{dir}': it is a folder, not a file.")]
    [InlineData("--headless --script /dev/null", "janken: --script: cannot read '/dev/null': not a regular file (it is a device).")]
    [InlineData("--check-story /proc/self/cmdline", "janken: --check-story: cannot read '/proc/self/cmdline': not a regular file (it is one of the kernel's, under /proc or /sys).")]
    [InlineData("--headless --script /proc/self/status", "janken: --script: cannot read '/proc/self/status': not a regular file (it is one of the kernel's, under /proc or /sys).")]
    [InlineData("--check-story /dev/null", "janken: --check-story: cannot read '/dev/null': not a regular file (it is a device).")]
    [InlineData("--headless --script {dir}/forever.txt", "{dir}/forever.txt:2: time 1e300 is past 3600 seconds, the longest a script runs")]
    [InlineData("--headless --script {dir}/good.txt --log {dir}/good.txt", "janken: --log: '{dir}/good.txt' is the --script file; choose another path.")]
    [InlineData("--headless --script {dir}/good.txt --record {dir}/good.txt", "janken: --record: '{dir}/good.txt' is the --script file; choose another path.")]
    [InlineData("--headless --frames 1 --log {dir}/same.txt --record {dir}/same.txt", "janken: --record: '{dir}/same.txt' is also the --log file; choose another path.")]
    [InlineData("--headless --frames 1 --record {dir}/no/such/rec.txt", "janken: --record: cannot write '{dir}/no/such/rec.txt': Could not find a part of the path '{dir}/no/such/rec.txt'.")]
    [InlineData("--headless --script {dir}/good.txt --dump-scene {dir}/./good.txt", "janken: --dump-scene: '{dir}/./good.txt' is the --script file; choose another path.")]
    [InlineData("--headless --script {dir}/good.txt --log {dir}/good-too.txt", "janken: --log: '{dir}/good-too.txt' is the --script file; choose another path.")]
    [InlineData("--headless --frames 1 --dump-scene {dir}/content/story/start.story", "janken: --dump-scene: '{dir}/content/story/start.story' is inside the game's content folder; choose another path.")]
    [InlineData("--headless --log {dir}/content/story/new.log", "janken: --log: '{dir}/content/story/new.log' is inside the game's content folder; choose another path.")]
    [InlineData("--headless --log {base}/Content/story/start.story", "janken: --log: '{base}/Content/story/start.story' is inside the game's content folder; choose another path.")]
    [InlineData("--headless --frames 1 --dump-scene {base}/Content/new.txt", "janken: --dump-scene: '{base}/Content/new.txt' is inside the game's content folder; choose another path.")]
    [InlineData("--headless --log {base}/janken.dll", "janken: --log: '{base}/janken.dll' is one of the game's own files; choose another path.")]
    [InlineData("--headless --frames 1 --log {dir}/same.txt --dump-scene {dir}/same.txt", "janken: --dump-scene: '{dir}/same.txt' is also the --log file; choose another path.")]
    [InlineData("--headless --script {dir}/shoot.txt", "janken: {dir}/shoot.txt:1: screenshot: '{base}/Content/story/start.story' is inside the game's content folder; choose another path.")]
    [InlineData("--headless --frames 1 --dump-scene {dir}", "janken: --dump-scene: cannot write '{dir}': it is a folder.")]
    [InlineData("--headless --log {dir}", "janken: --log: cannot write '{dir}': it is a folder.")]
    [InlineData("--headless --log {dir}/pipe", "janken: --log: cannot write '{dir}/pipe': it is a pipe that no program is reading.")]
    [InlineData("--headless --frames 1 --dump-scene {dir}/pipe", "janken: --dump-scene: cannot write '{dir}/pipe': it is a pipe that no program is reading.")]
    [InlineData("--frames 1 --screenshot {dir}/pipe", "janken: --screenshot: cannot write '{dir}/pipe': it is a pipe that no program is reading.")]
    [InlineData("--headless --script {dir}/folder-shot.txt", "janken: {dir}/folder-shot.txt:1: screenshot: cannot write '{dir}': it is a folder.")]
    [InlineData("--headless --log {base}/Content", "janken: --log: '{base}/Content' is inside the game's content folder; choose another path.")]
    [InlineData("--script {dir}/good.txt --screenshot {dir}/good.txt", "janken: --screenshot: '{dir}/good.txt' is the --script file; choose another path.")]
    [InlineData("--frames 1 --screenshot {base}/Content/shot.png", "janken: --screenshot: '{base}/Content/shot.png' is inside the game's content folder; choose another path.")]
    [InlineData("--frames 1 --screenshot {dir}", "janken: --screenshot: cannot write '{dir}': it is a folder.")]
    [InlineData("--frames 1 --screenshot /proc/shot.png", "janken: --screenshot: cannot write '/proc/shot.png': Could not find file '/proc/shot.png'.")]
    public void MalformedCommandLineExitsWithUsageStatusAndOneLine(string commandLine, string firstLine)
    {
        // Placeholders are filled in before the split, so neither a case's values nor the two
        // folders may contain a space.
        var args = Expand(commandLine).Split(' ');
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Several cases leave out --headless, so the refusal has to come back before the game
        // starts, or the test process would go on to run it.
        var exit = CommandLine.Run(args, stdout, stderr);

        Assert.Equal(CommandLine.ExitUsage, exit);
        // The complaint belongs on the error stream alone; a program reading the output must not
        // receive it.
        Assert.Equal(string.Empty, stdout.ToString());
        var text = stderr.ToString();
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        // IndexOf gives −1 when there is no line break. Stopping here shows the text received,
        // where the slice below would only throw.
        Assert.True(end >= 0, $"no line on stderr: '{text}'");
        // Dropping a trailing carriage return lets the comparison hold where the writer ends lines
        // with both characters.
        Assert.Equal(Expand(firstLine), text[..end].TrimEnd('\r'));

        // After the one line comes nothing but, for a malformed option, the usage; a script lists its other bad lines.
        var rest = text[(end + 1)..];
        // The colon after the path makes this the prefix of a reported script line, as in
        // "bad.txt:4: ...".
        var script = Path.Combine(files.Folder, "bad.txt") + ":";
        // Also true when nothing is left, since All holds for an empty sequence.
        var onlyMoreScriptLines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).All(l => l.StartsWith(script, StringComparison.Ordinal));
        // Three endings pass: nothing more, exactly the usage text, or further bad.txt lines after
        // a first line that also came from bad.txt. Script lines followed by the usage, or the
        // usage with anything added, fail.
        Assert.True(rest.Length == 0 || rest == Options.Usage || (text.StartsWith(script, StringComparison.Ordinal) && onlyMoreScriptLines), $"more than one line and the usage on stderr:\n{rest}");
    }

    // "{dir}": the fixture's folder; "{base}": the folder the game runs from, with its content.
    private string Expand(string text)
        => text.Replace("{dir}", files.Folder, StringComparison.Ordinal)
            .Replace("{base}", AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>
    /// An exit status alone would not show that a file had been emptied before the refusal, so the
    /// contents are compared as well.
    /// </summary>
    [Fact]
    public void ARefusedOutputLeavesTheFileItNamedAsItWas()
    {
        var script = Path.Combine(files.Folder, "good.txt");
        var story = Path.Combine(AppContext.BaseDirectory, "Content", "story", "start.story");
        // Read before any run, so the comparison at the end is with the untouched story.
        var storyBefore = File.ReadAllBytes(story);

        // The log names the running script. Opening the log before comparing the two would already
        // have cut the script to nothing.
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(["--headless", "--script", script, "--log", script], new StringWriter(), new StringWriter()));
        // The log path is fine and only the later --dump-scene is refused. All outputs have to be
        // checked before the first is created, which is why ok.log must not exist afterwards.
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(["--headless", "--frames", "1", "--log", Path.Combine(files.Folder, "ok.log"), "--dump-scene", story], new StringWriter(), new StringWriter()));

        // The same two files again under their other names, the hard link and the path through the
        // linked folder.
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(["--headless", "--script", script, "--log", Path.Combine(files.Folder, "good-too.txt")], new StringWriter(), new StringWriter()));
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(["--headless", "--frames", "1", "--dump-scene", Path.Combine(files.Folder, "content", "story", "start.story")], new StringWriter(), new StringWriter()));

        // One look covers both log runs, since the hard link shares its content with good.txt.
        Assert.Equal("at 0 quit\n", File.ReadAllText(script));
        Assert.Equal(storyBefore, File.ReadAllBytes(story));
        Assert.False(File.Exists(Path.Combine(files.Folder, "ok.log")));
    }

    /// <summary>
    /// Reading must go on after the first bad line, so that an author sees all the mistakes in one
    /// run.
    /// </summary>
    [Fact]
    public void AScriptReportsEveryMalformedLineBeforeTheGameStarts()
    {
        var stderr = new StringWriter();
        var path = Path.Combine(files.Folder, "bad.txt");

        var exit = CommandLine.Run(["--headless", "--script", path], new StringWriter(), stderr);

        Assert.Equal(CommandLine.ExitUsage, exit);
        Assert.Equal(
            [
                $"{path}:3: unknown action \"klick\" (expected click, hover, key, touch, touch-drag, touch-down, touch-move, touch-up, wheel, screenshot, action or quit)",
                $"{path}:4: time 0.5 is earlier than the line before (1); lines must be in time order",
            ],
            stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
