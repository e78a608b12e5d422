using BenchmarkDotNet.Running;

// Run all suites: dotnet run -c Release --project bench/Fray.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
