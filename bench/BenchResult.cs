namespace Janken.Bench;

/// <summary>One benchmark's figure, its allocations per frame and its ratio against its baseline (lower is better).</summary>
public sealed record BenchResult(string Name, double Figure, double BytesPerFrame, double Ratio, string Detail)
{
    public override string ToString() => $"{Name}: {Detail}; ratio to baseline {Ratio:0.00}";
}
