using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Deepclaw.Game.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Deepclaw.Game.Bench.RunFrameBenchmark).Assembly).Run(args);
