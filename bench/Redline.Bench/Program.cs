// Benchmarks: dotnet run -c Release --project bench/Redline.Bench -- --filter '*'
// A loop of verifications to profile: dotnet run -c Release --project bench/Redline.Bench -- verify-loop 200
using BenchmarkDotNet.Running;
using Redline.Bench;

if (args.Length > 0 && args[0] == VerifyLoop.Verb) return VerifyLoop.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
