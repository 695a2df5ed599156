/*
 * Sends the run to one of several tools named by the first argument, passing on the remaining
 * ones, and otherwise hands the untouched arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using RoomBoxer.Benchmarks.Tempo;

namespace RoomBoxer.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // the tempo evaluation is an accuracy run over generated music, not a BenchmarkDotNet job
        if (args.Length > 0 && args[0] == "tempo-eval")
        {
            return TempoEvaluation.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "soak-memory")
        {
            return Core.SoakMemory.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "console-latency")
        {
            return Playspace.ConsoleLatency.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "sounds-export")
        {
            return SoundExport.Run(args[1..]);
        }
        // Reached only when no tool name matched, so args still holds everything, including the
        // switcher's own filters.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
