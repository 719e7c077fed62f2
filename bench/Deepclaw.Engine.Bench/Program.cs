using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Deepclaw.Engine.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Deepclaw.Engine.Bench.FrameBenchmark).Assembly).Run(args);
