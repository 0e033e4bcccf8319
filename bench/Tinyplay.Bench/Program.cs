using BenchmarkDotNet.Running;
using Tinyplay.Bench;

// dotnet run -c Release --project bench/Tinyplay.Bench -- --filter '*'
// dotnet run -c Release --project bench/Tinyplay.Bench -- quick     (a few seconds: main-screen frame cost and bytes per frame)
if (args.Length > 0 && args[0] == "quick") return QuickMeasure.Run();
if (args.Length > 0 && args[0] == "boot") return QuickMeasure.Boot();
if (args.Length > 2 && args[0] == "allocs") return AllocProbe.Run(int.Parse(args[1]), int.Parse(args[2]));
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
