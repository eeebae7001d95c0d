using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// An empty MonoGame DesktopGL window, sized and paced like the game's, that clears to navy. It prints the same
// start-up marks as the game ("startup: first-frame ..."), so the comparison script can put the two side by side;
// "--frames N" quits after N drawn frames.
int frames = 120;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0) frames = n;
using var game = new BlankGame(frames);
game.Run();
return 0;

internal sealed class BlankGame : Game
{
    private readonly int _frames;
    private int _drawn;

    public BlankGame(int frames)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Blank";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0x1A, 0x23, 0x4E));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_drawn++ == 0)
        {
            // The blank window has no loading screen: its first frame stands for both marks.
            long us = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
            Console.Out.WriteLine($"startup: first-frame unix-us={us}");
            Console.Out.WriteLine($"startup: loading-screen unix-us={us}");
        }
        if (_drawn >= _frames) Exit();
    }
}
