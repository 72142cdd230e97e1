using BenchmarkDotNet.Running;
using Vantle.Bench;

// `exe` measures the built executable; anything else goes to BenchmarkDotNet.
return args.Length > 0 && args[0] == "exe"
    ? ExecutableBench.Run(args)
    : RunBenchmarks(args);

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(ExecutableBench).Assembly).Run(args);
    return 0;
}
