using Bench.ColdStart;
using BenchmarkDotNet.Running;

// "coldstart [runs]" times the app's start beside a bare window; "bare-window WxH" is that bare window.
return args.FirstOrDefault() switch
{
    "coldstart" => ColdStartHarness.Run(args[1..]),
    "bare-window" => ColdStartHarness.BareWindow(args[1..]),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(ColdStartHarness).Assembly).Run(args);
    return 0;
}
