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

/// <summary>A window test that also sends real X input with xdotool (tools/deps.sh --tests installs both); without them
/// the test fails rather than skips.</summary>
public sealed class XdotoolFactAttribute : FactAttribute;
