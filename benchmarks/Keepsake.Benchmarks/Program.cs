using BenchmarkDotNet.Running;

// "scaling" prints the scaling report of save and load; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "scaling")
{
    return Scaling.ScalingReport.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Keepsake.Benchmarks.IdMapBenchmarks).Assembly).Run(args);
return 0;
