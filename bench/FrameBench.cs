using BenchmarkDotNet.Attributes;
using Kestavon.Engine;

/// <summary>One headless frame of the lobby at rest: update, routines, systems and the listing for drawing.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = BattleBench.BootToLobby("lobbybench", out _dir);
        _host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void LobbyFrame() => _host.StepFrame();
}
