using BenchmarkDotNet.Running;

namespace ComicReader.Bench;

/// <summary>Runs every benchmark class of this assembly; pick with --filter (see the README's development section).</summary>
public static class BenchProgram
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
