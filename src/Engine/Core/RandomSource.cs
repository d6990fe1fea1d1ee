namespace Janken.Engine;

/// <summary>
/// The runtime-wide uniform random source. Game code only draws from it; a host may seed it
/// (tests and replays), otherwise it is seeded from the system.
/// </summary>
public sealed class RandomSource
{
    private Random random = new();

    /// <summary>Restarts the sequence of draws from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced values, so max itself can come up.
        var step = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + ((max - min) * step);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
