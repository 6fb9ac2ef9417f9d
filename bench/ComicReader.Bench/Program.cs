using BenchmarkDotNet.Running;

namespace ComicReader.Bench;

/// <summary>Runs every benchmark class of this assembly; pick with --filter (see the README's development section).</summary>
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        // Comparisons with outside programs measure themselves the way those programs do.
        switch (args.FirstOrDefault())
        {
            case "decode":
                return Content.DecodeThroughputBench.Run();
            case "memory":
                return Content.ResidentMemoryBench.Run();
            case "workers":
                return Reader.DecodeWorkersBench.Run();
            case "library":
                // One pass of the library benchmark in this process, for a profiler to watch: library [CHAPTERS].
                return Library.LibraryBenchmarks.RunOnce(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
            case { } command when Window.WindowBench.Commands.Contains(command):
                // Whole processes and real frames in a real window.
                return Window.WindowBench.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
