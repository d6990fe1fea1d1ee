/*
 * Runs the game as a child process whose font configuration lists one empty folder, then judges it
 * by exit code, screenshot and error output. The configuration, its cache and the screenshot share
 * a temporary folder that Dispose removes.
 */
using Janken.Robustness.Tests.App;

namespace Janken.Robustness.Tests.Window;

/// <summary>A machine with no usable font still opens the game's window: text is simply not drawn, and one warning says what to install.</summary>
public sealed class NoFontTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay display;
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("janken-nofont-").FullName;

    public NoFontTests(WindowDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void AFontConfigurationWithOnlyAnEmptyFolderStillRunsTheWindow()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var empty = Directory.CreateDirectory(Path.Combine(folder, "fonts")).FullName;
        var config = Path.Combine(folder, "fonts.conf");
        // The cache folder is set as well, so that fontconfig keeps its cache inside the temporary
        // folder.
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><dir>{empty}</dir><cachedir>{Path.Combine(folder, "cache")}</cachedir></fontconfig>
            """);
        var shot = Path.Combine(folder, "shot.png");

        // FONTCONFIG_FILE makes fontconfig read this configuration in place of the system's, for
        // the child only.
        var (exit, _, stderr) = ChildRun.Run(
            $"--frames 20 --fixed-dt 0.05 --screenshot {shot}",
            environment: new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config, ["DISPLAY"] = display.Display!.Name });

        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        Assert.True(File.Exists(shot));
        var warnings = stderr.Split('\n').Where(l => l.Contains("Text: no usable font is installed", StringComparison.Ordinal)).ToList();
        // Exactly one warning over 20 frames: a warning repeated per frame fails here.
        Assert.Single(warnings);
        Assert.Contains("apt-get install fonts-noto-cjk fonts-noto-color-emoji", warnings[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }
}
