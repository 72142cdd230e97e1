using BenchmarkDotNet.Running;
using Vantle.Bench;

// `exe` measures the built executable, `compare` sets it beside the bare raylib program,
// `advisor` plays seeded games with the advisor and two simple players, `settle` times the frame
// in which a move settles and is saved; anything else goes to BenchmarkDotNet.
return args.Length > 0 && args[0] == "exe" ? ExecutableBench.Run(args)
    : args.Length > 0 && args[0] == "compare" ? SideBySide.Run(args)
    : args.Length > 0 && args[0] == "advisor" ? AdvisorBench.Run(args)
    : args.Length > 0 && args[0] == "settle" ? SettleFrames.Run(args)
    : RunBenchmarks(args);

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(ExecutableBench).Assembly).Run(args);
    return 0;
}
