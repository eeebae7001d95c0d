namespace Kestavon.Desktop.Tests;

public class MouseTests
{
    /// <summary>A plain <c>xdotool click 1</c> presses and releases within one frame; the click must still reach the
    /// lobby's start button (window (270, 791) at 540x960) and start the stage exactly once.</summary>
    [XdotoolFact]
    public void A_click_shorter_than_a_frame_taps_the_start_button_once()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var shot = tmp.File("shot.png");
        Directory.CreateDirectory(data);
        // Start the program, wait until the lobby shows, then click the start button once.
        var script = ProgramRun.ClickStartScript(data, shot, 600);
        var run = ProgramRun.RunScriptUnderXvfb(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("mouse buttons watched through SDL events", log);
        Assert.Single(log.Split('\n'), l => l.Contains("stage 1-1 starts", StringComparison.Ordinal));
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
