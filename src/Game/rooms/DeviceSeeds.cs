using System.Security.Cryptography;
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// This device's share of a match's dice: secure random bytes, except in a development run replaying
/// a seed (--fast with --seed), whose shares follow from that seed so the run plays the same again.
/// One per host.
/// </summary>
public sealed class DeviceSeeds
{
    private int? _seed;
    private int _drawn;

    public static DeviceSeeds For(GameHost host) => host.Service(() => new DeviceSeeds());

    /// <summary>Only the fast headless runner calls this, for a replay.</summary>
    public void Replay(int seed) => _seed = seed;

    public byte[] Draw(int count)
    {
        if (_seed is not { } seed) return RandomNumberGenerator.GetBytes(count);
        int n = Interlocked.Increment(ref _drawn);
        return SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"device/{seed}/{n}"))[..count];
    }
}
