using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Keepsake.Benchmarks.IdMapBenchmarks).Assembly).Run(args);
