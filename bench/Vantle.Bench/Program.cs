using BenchmarkDotNet.Running;
using Vantle.Bench;

// `exe` measures the built executable, `compare` sets it beside the bare raylib program;
// anything else goes to BenchmarkDotNet.
return args.Length > 0 && args[0] == "exe" ? ExecutableBench.Run(args)
    : args.Length > 0 && args[0] == "compare" ? SideBySide.Run(args)
    : RunBenchmarks(args);

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(ExecutableBench).Assembly).Run(args);
    return 0;
}
