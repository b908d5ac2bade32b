using BenchmarkDotNet.Running;

// Every benchmark class in this assembly: `dotnet run -c Release --project bench -- --filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Tetherfall.Bench.Core.FrameBenchmarks).Assembly).Run(args);
