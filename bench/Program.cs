using BenchmarkDotNet.Running;

// Run all with `dotnet run -c Release --project bench -- --filter '*'`, or pick with --filter.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
