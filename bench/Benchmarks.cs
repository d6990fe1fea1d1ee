namespace Janken.Bench;

/// <summary>One named benchmark; returns 0 when it could run (missed targets are printed, not failed).</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}

public static class Benchmarks
{
    public static IReadOnlyList<IBenchmark> All { get; } =
    [
        new RuntimeBenchmark(),
        new WindowBenchmark(),
    ];
}
