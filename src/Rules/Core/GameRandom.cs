namespace LudoTarang.Rules;

/// <summary>
/// The engine's uniform generator: integer ranges exclude the upper bound, float ranges
/// include both ends. One instance per host, seedable, never static.
/// </summary>
public sealed class GameRandom : IRandomSource
{
    private System.Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed is int s ? new System.Random(s) : new System.Random();
    }

    public void Reseed(int seed) => _random = new System.Random(seed);

    /// <summary>minInclusive..maxExclusive; returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>min..max, both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // NextDouble never yields 1.0; widen by one ulp-ish step so max is reachable.
        double t = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (t > 1) t = 1;
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }

    /// <summary>0..1, both ends included.</summary>
    public float Value => Range(0f, 1f);
}
