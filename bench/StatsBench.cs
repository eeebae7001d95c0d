using BenchmarkDotNet.Attributes;
using Kestavon.Automation;
using Kestavon.Engine;

/// <summary>What the driver's performance sampler costs a frame: its per-frame step while a run is going (the ten
/// counters, fifteen running maxima, minima and means, and once a second the sample's line appended to the file),
/// against the step while stopped.</summary>
[MemoryDiagnoser]
public class StatsBench
{
    private HeadlessHost _host = null!;
    private KvGameStats _running = null!;
    private KvGameStats _stopped = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestavon-stats-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost();
        _host.World.Local<ApplicationState>().DataFolder = new DataFolder(_dir);
        _host.StepFrames(2);
        _running = new KvGameStats(_host.World);
        _running.Start();
        _stopped = new KvGameStats(_host.World);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _running.Stop();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void Stopped() => _stopped.Cycle(1f / 60);

    [Benchmark]
    public void Sampling() => _running.Cycle(1f / 60);
}
