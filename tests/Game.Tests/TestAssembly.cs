using System.Runtime.CompilerServices;

namespace Game.Tests;

internal static class TestAssembly
{
    // Test classes run side by side and many wait on a frame loop with blocking sleeps; socket
    // completions need pool threads at once, not after the pool's slow growth.
    [ModuleInitializer]
    internal static void Init() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
}
