using BenchmarkDotNet.Running;

// "reliability" prints the shop-load and pack-install figures with the main thread's worst frame; anything else goes to the harness.
if (args.Length > 0 && args[0] == "reliability")
{
    Bench.Data.ReliabilityBenchmarks.Report();
    Bench.Data.ReliabilityBenchmarks.ReportHostileInputs();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
