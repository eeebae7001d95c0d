using BenchmarkDotNet.Running;

if (args.Length >= 1 && args[0] == "--slot-probe") SlotMachineBench.Probe();
else if (args.Length >= 1 && args[0] == "--battle-probe") BattleBench.Probe(args.Length > 1 ? int.Parse(args[1]) : 1);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
