/*
 * Runs Bench.Figures when the first argument is "figures", otherwise the benchmarks.
 */
using BenchmarkDotNet.Running;

if (args is ["figures", ..]) return Bench.Figures.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
