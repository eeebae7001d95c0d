namespace Kestavon.Desktop.Tests;

public class MouseTests
{
    /// <summary>A plain <c>xdotool click 1</c> presses and releases within one frame; the click must still reach the
    /// demo's "Tap me" button (logical (540, 1740) from the top left, window (270, 870) at 540x960) exactly once.</summary>
    [XdotoolFact]
    public void A_click_shorter_than_a_frame_taps_the_demo_button()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var shot = tmp.File("shot.png");
        Directory.CreateDirectory(data);
        // Start the program, wait until its first frame has hooked the mouse, then click the button once.
        var script = $$"""
            dotnet "$PROGRAM" --demo --frames 600 --screenshot '{{shot}}' --data-dir '{{data}}' &
            pid=$!
            n=0
            until grep -q "mouse buttons" '{{data}}/log.txt' 2>/dev/null; do
              kill -0 $pid 2>/dev/null || break
              n=$((n+1)); [ $n -gt 1200 ] && break
              sleep 0.05
            done
            w=$(xdotool search --sync --onlyvisible --name Kestavon | head -n 1)
            echo "window $w"
            xdotool mousemove --window "$w" 270 870 click 1
            wait $pid
            """;
        var run = ProgramRun.RunScriptUnderXvfb(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("mouse buttons watched through SDL events", log);
        Assert.Contains("demo tap 1", log);
        Assert.DoesNotContain("demo tap 2", log);
        Assert.True(File.Exists(shot), "no screenshot\n" + run);
    }
}

/// <summary>A window test that also needs xdotool to send real X input.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!ProgramRun.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth): the window test needs a display";
        else if (!ProgramRun.OnPath("xdotool")) Skip = "xdotool is not installed (tools/deps.sh --tests installs it): the click test sends real X input";
    }
}
