using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tiltwood.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
