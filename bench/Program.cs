using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "tap-to-visible")
{
    return Bench.Colouring.TapToVisible.Run(args);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
