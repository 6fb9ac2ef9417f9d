using BenchmarkDotNet.Running;

// Every benchmark class of this assembly; pick with --filter (see the README's development section).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
