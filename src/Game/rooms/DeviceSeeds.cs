using System.Security.Cryptography;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// This device's share of a match's dice: secure random bytes, except in a development run replaying
/// a seed (--fast with --seed), whose shares follow from that seed so the run plays the same again.
/// </summary>
public static class DeviceSeeds
{
    private static int? _seed;
    private static int _drawn;

    /// <summary>Only the fast headless runner calls this, for a replay.</summary>
    public static void Replay(int seed) => _seed = seed;

    public static byte[] Draw(int count)
    {
        if (_seed is not { } seed) return RandomNumberGenerator.GetBytes(count);
        int n = Interlocked.Increment(ref _drawn);
        return SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"device/{seed}/{n}"))[..count];
    }
}
