namespace Janken.Bench;

/// <summary>
/// One benchmark's figure, its allocations per frame and its ratio against its baseline (lower is better);
/// a benchmark without a meaningful baseline leaves the ratio out (NaN).
/// </summary>
public sealed record BenchResult(string Name, double Figure, double BytesPerFrame, double Ratio, string Detail)
{
    public override string ToString() => double.IsNaN(Ratio) ? $"{Name}: {Detail}" : $"{Name}: {Detail}; ratio to baseline {Ratio:0.00}";
}
