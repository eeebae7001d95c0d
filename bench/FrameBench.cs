using BenchmarkDotNet.Attributes;
using Kestavon;
using Kestavon.Engine;

/// <summary>One headless frame of the demo scene: update, routines, systems and the listing for drawing.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Painter.PaintPixels = false;
        _host = new HeadlessHost { ListFrames = true };
        DemoScene.Register(_host.World);
        _host.World.Scenes.StartScene(DemoScene.SceneName);
        _host.StepFrames(120);
    }

    [Benchmark]
    public void DemoFrame() => _host.StepFrame();
}
