using Bench.ColdStart;
using Bench.Memory;
using BenchmarkDotNet.Running;

// "coldstart [runs]" times the app's start beside a bare window; "first-start [runs]" times a start on an empty data
// folder until the title offers play; "first-start-servers [runs]" does so with the content server answering, silent
// and absent; "bare-window WxH" is that bare window;
// "tap-to-visible [taps]" times a click on a page to its fill on screen; "reliability" prints the shop-load and
// pack-install figures with the main thread's worst frame and the readers' cost on hostile inputs;
// "memory [frames]" reads the app's resident memory while it colours a 2x page; "idle-cpu [seconds]" reads the processor
// time of the app on the title and on a colouring page beside a bare window drawing 60 frames a second.
return args.FirstOrDefault() switch
{
    "coldstart" => ColdStartHarness.Run(args[1..]),
    "first-start" => ColdStartHarness.FirstStart(args[1..]),
    "first-start-servers" => ColdStartHarness.FirstStartServers(args[1..]),
    "bare-window" => ColdStartHarness.BareWindow(args[1..]),
    "tap-to-visible" => Bench.Colouring.TapToVisible.Run(args),
    "idle-cpu" => Bench.Idle.IdleCpu.Run(args[1..]),
    "reliability" => Reliability(),
    "memory" => ColouringMemoryHarness.Run(args[1..]),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(ColdStartHarness).Assembly).Run(args);
    return 0;
}

static int Reliability()
{
    Bench.Data.ReliabilityBenchmarks.Report();
    Bench.Data.ReliabilityBenchmarks.ReportHostileInputs();
    return 0;
}
