using BenchmarkDotNet.Running;

// Benchmarks run in this process: the project BenchmarkDotNet would generate looks for a project
// file named after the assembly (Brunela.Benchmarks), which this one is not.
if (!args.Contains("--inProcess", StringComparer.OrdinalIgnoreCase)) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
