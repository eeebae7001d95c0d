/*
 * Picks what to run from the first argument: a probe, the soak or the cloud run, and otherwise
 * BenchmarkDotNet's switcher, which gets the arguments unchanged. The cloud run returns its own
 * exit code; the other paths end with 0.
 */
using BenchmarkDotNet.Running;

if (args.Length >= 1 && args[0] == "--cloud") return await CloudBench.Run(args.Skip(1).ToArray());
if (args.Length >= 1 && args[0] == "--slot-probe") SlotMachineBench.Probe();
else if (args.Length >= 1 && args[0] == "--battle-probe")
    BattleBench.Probe(args.Length > 1 ? args[1..].Select(int.Parse).ToList() : new List<int> { 1, 2, 4, 8 });
else if (args.Length >= 1 && args[0] == "--save-probe") SaveBench.Probe();
else if (args.Length >= 1 && args[0] == "--soak")
    SoakBench.Run(args.Length > 1 ? args[1..].Select(a => double.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToList() : new List<double> { 1, 5, 15 });
else if (args.Length >= 1 && args[0] == "--tables-probe") TablesBench.Probe();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
