using Kestavon.Battle;
using StbImageSharp;

namespace Kestavon.Desktop.Tests;

public class BattleWindowTests
{
    /// <summary>The real program under Xvfb: a click on the lobby's start button (window (270, 791) at 540x960)
    /// starts stage 1-1, and the battle field shows its castle at the left on the ground: the castle top's stone
    /// above the blue basic block.</summary>
    [XdotoolFact]
    public void The_start_button_leads_to_the_castle_on_the_battle_field()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("battle.png");
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        var script = ProgramRun.ClickStartScript(data, shot, 900);
        var run = ProgramRun.RunScriptUnderXvfb(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));

        // World to window through the battle camera's view at 540x960; the castle stands at x -3.4 on y -7.5.
        float scale = 480f / BattleAssets.CameraSize;
        (int x, int y) Window(float wx, float wy) =>
            ((int)(270 + (wx - BattleAssets.CameraX) * scale), (int)(480 - (wy - BattleAssets.CameraY) * scale));
        var block = Window(-3.4f, -7f);
        var top = Window(-3.4f, -6.3f);
        var sky = Window(2f, 2f);
        int blue = Count(img, block, 14, (r, g, b) => b > 200 && b > r + 80);
        int stone = Count(img, top, 10, (r, g, b) => Math.Abs(r - g) < 30 && b > r && r > 110 && r < 200);
        Assert.True(blue > 100, $"no blue block at {block}: {blue}");
        Assert.True(stone > 30, $"no castle top at {top}: {stone}");
        Assert.Equal(0, Count(img, sky, 10, (r, g, b) => b > 200 && b > r + 80 && g > 140));
    }

    private static int Count(ImageResult img, (int x, int y) at, int half, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = at.y - half; y <= at.y + half; y++)
            for (int x = at.x - half; x <= at.x + half; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }
}
