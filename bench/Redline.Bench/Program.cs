// Benchmarks: dotnet run -c Release --project bench/Redline.Bench -- --filter '*'
// A verification worker's memory: dotnet run -c Release --project bench/Redline.Bench -- worker-memory [--rides N] [--maps]
// A loop of verifications to profile: dotnet run -c Release --project bench/Redline.Bench -- verify-loop 200
using BenchmarkDotNet.Running;
using Redline.Bench;

if (args.Length > 0 && args[0] == WorkerMemoryBench.Verb) return WorkerMemoryBench.Run(args[1..]);
if (args.Length > 0 && args[0] == VerifyLoop.Verb) return VerifyLoop.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
