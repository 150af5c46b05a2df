using BenchmarkDotNet.Running;
using Kestrune.Bench;

if (args is ["--demo-baseline"]) DemoBenchmarks.PrintBaseline();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
