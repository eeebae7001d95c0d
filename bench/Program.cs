using BenchmarkDotNet.Running;

if (args.Length == 1 && args[0] == "--battle-probe") BattleBench.Probe();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
