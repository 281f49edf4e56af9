/*
 * Offers the arguments to the custom runs first, then to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (LudoRun.TryRun(args) || HomeFrameRun.TryRun(args)) return;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
