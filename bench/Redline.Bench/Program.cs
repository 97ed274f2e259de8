// Benchmarks: dotnet run -c Release --project bench/Redline.Bench -- --filter '*'
// A verification worker's memory: dotnet run -c Release --project bench/Redline.Bench -- worker-memory [--rides N] [--maps]
using BenchmarkDotNet.Running;
using Redline.Bench;

if (args.Length > 0 && args[0] == WorkerMemoryBench.Verb) return WorkerMemoryBench.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
