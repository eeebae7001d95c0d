using BenchmarkDotNet.Running;

if (args.Length >= 1 && args[0] == "--cloud") return await CloudBench.Run(args.Skip(1).ToArray());
if (args.Length >= 1 && args[0] == "--battle-probe") BattleBench.Probe(args.Length > 1 ? int.Parse(args[1]) : 1);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
