namespace LudoTarang.Rules;

/// <summary>
/// A uniform source with the engine's bounds: integer ranges exclude the upper bound, float
/// ranges include both ends. The rules draw only through this, so the room service can feed
/// them from its dice stream and a client from its seeded generator.
/// </summary>
public interface IRandomSource
{
    /// <summary>minInclusive..maxExclusive; min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>min..max, both ends included; min when the range is empty.</summary>
    float Range(float minInclusive, float maxInclusive);
}
