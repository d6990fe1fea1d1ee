namespace Janken.Bench;

/// <summary>
/// The natively compiled game and benchmark program that `dotnet run` of the benchmarks publishes beside
/// their builds (NativeProgram.targets), as `dotnet run --project src/App` starts the game. Cold runs and
/// `startup` start these where they are there, and the ahead-compiled builds otherwise (no C toolchain).
/// </summary>
internal static class NativeBuilds
{
    private static string BenchFolder => AppContext.BaseDirectory;

    private static string Root => Path.GetFullPath(Path.Combine(BenchFolder, "..", "..", "..", ".."));

    /// <summary>This program compiled natively, or null.</summary>
    public static string? Bench => Existing(Path.Combine(BenchFolder, "..", "..", "native", "janken-bench"));

    /// <summary>The game compiled natively, or null.</summary>
    public static string? Game => Existing(Path.Combine(Root, "src", "App", "bin", "native", "janken"));

    /// <summary>How a result line names the build a child ran.</summary>
    public static string Describe(string? native) => native is null ? "ahead-compiled build" : "native build";

    private static string? Existing(string program)
    {
        var path = Path.GetFullPath(program);
        return File.Exists(path) ? path : null;
    }
}
