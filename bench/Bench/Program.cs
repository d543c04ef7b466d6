/*
 * Routes the process by its first argument: net, net-fuzz and delta run programs of their own on
 * the remaining arguments, while anything else goes whole to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Corvane.Startup;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // End-to-end programs of their own, outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "net") return NetBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-fuzz") return NetFuzz.Run(args[1..]);
        if (args.Length > 0 && args[0] == "delta") return DeltaBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
