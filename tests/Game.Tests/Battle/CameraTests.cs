using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Battle;

/// <summary>The battle camera: its shake on block hits, its tracking of the one touch and its bounds.</summary>
public class CameraTests : BattleFixture
{
    private PanAndZoom Pan => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Mode : null)!.IngameCamera!;
    private Camera Cam => Pan.cam!;

    /// <summary>A clickable field object, large enough that a 60 px move still ends on it.</summary>
    private (ClickCallback callback, List<Vector2> taps) Clickable(Vector3 at)
    {
        var go = new GameObject("Clickable") { Tag = "Finger" };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(6f, 6f);
        var cb = go.AddComponent<ClickCallback>();
        cb.targetTagName = "Finger";
        var taps = new List<Vector2>();
        cb.OnCallback = taps.Add;
        return (cb, taps);
    }

    /// <summary>Presses at <paramref name="from"/>, holds for <paramref name="seconds"/> of frames and releases at
    /// <paramref name="to"/>.</summary>
    private void Touch(Vector2 from, Vector2 to, double seconds)
    {
        Host.World.Input.Inject(from, true);
        Host.StepFrame();
        Assert.True(Pan.isTouching || Pan.IsOverUI(from));
        int frames = Math.Max(0, (int)Math.Round(seconds / HeadlessHost.Step) - 1);
        for (int i = 0; i < frames; i++)
        {
            Host.World.Input.Inject(Vector2.Lerp(from, to, (i + 1f) / (frames + 1)), true);
            Host.StepFrame();
        }
        Host.World.Input.Inject(to, false);
        Host.StepFrame();
        Assert.False(Pan.isTouching);
    }

    public static TheoryData<double, float, bool> Touches => new()
    {
        { 0.1, 0f, true },
        { 0.35, 59f, true },
        { 0.5, 0f, false },    // held too long
        { 0.1, 61f, false },   // moved too far, though it ends on the object
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void OnlyAShortNearTouchIsATapOnTheFieldObject(double seconds, float move, bool tapped)
    {
        Root.PluginSystem.HideBanner();
        var (_, taps) = Clickable(new Vector3(1f, 0f, 0f));
        var from = ScreenOf(new Vector3(1f, 0f, 0f));
        Touch(from, from + new Vector2(move, 0), seconds);
        Assert.Equal(tapped ? 1 : 0, taps.Count);
        if (tapped) Assert.Equal(from + new Vector2(move, 0), taps[0]);
    }

    [Fact]
    public void ATouchBeganOverTheUiIsNoTapAndAStoppedGameLetsLongTouchesPass()
    {
        Root.PluginSystem.HideBanner();
        var at = new Vector3(1f, 0f, 0f);
        var (cb, taps) = Clickable(at);
        var from = ScreenOf(at);
        var canvas = Root.MainCanvas!;
        var cover = ScreenKit.Image(canvas.Transform, "Cover", "Common_Panel", Vector2.Zero, new Vector2(20, 20));
        var p = canvas.ScreenToCanvasWorld(from);
        cover.Transform.Position = new Vector3(p.X, p.Y, 0);
        Host.StepFrame();
        Assert.True(Pan.IsOverUI(from));
        Touch(from, from + new Vector2(40, 0), 0.1);
        Assert.Empty(taps);
        cover.GameObject.Destroy();
        Host.StepFrame();

        // A tag the callback does not wait for reaches nothing.
        cb.targetTagName = "Other";
        Touch(from, from, 0.1);
        Assert.Empty(taps);
        cb.targetTagName = "Finger";

        Root.GameSpeedSystem.StopGameSpeed(true, false);
        Host.StepFrame();
        Touch(from, from, 2.0);
        Assert.Single(taps);
    }

    /// <summary>The highest a column of the shipped waves reaches above the ground, in blocks: its raise, its
    /// enemies and the extras a later wave of plain enemies gets.</summary>
    private static int TallestFall()
    {
        var stages = Tables.Get<BlockChapterStageInfo>()!;
        return Tables.Get<WaveInfo>()!.mDataList.Max(w =>
        {
            int extra = stages.GetData((w.chapter, w.stage)) is { enemy_count_increase: > 0 } s && w.enemy_type.All(t => t == 1) ? s.enemy_count_increase : 0;
            return w.spawn_height + w.hp.Count + extra;
        });
    }

    /// <summary>At the reference size the view shows the whole field, the castle's floor at the left to the spawn
    /// point at the right, and from the ground line on the bottom bar up to the highest column any stage raises,
    /// under the header; the field fills the picture's width and most of the height between the two bars.</summary>
    [Fact]
    public void TheViewFramesTheFieldBetweenTheHeaderAndTheBottomBar()
    {
        Host.StepSeconds(1);
        var bar = Root.UISystem.GetUI<PopupInGameBottom>()!;
        Assert.True(bar.GameObject.ActiveInHierarchy);
        float headerBottom = ((RectTransform)bar.Transform.Find("Top")!.Find("Plate")!).WorldRect.YMin;
        float barTop = ((RectTransform)bar.Transform.Find("Bottom")!.Find("Bg")!).WorldRect.YMax;
        var screen = Host.World.Screen;

        var floor = Battle.CastleGroundSprite!;
        float left = ScreenOf(floor.Transform.Position - new Vector3(floor.Size!.Value.X / 2, 0, 0)).X;
        float right = ScreenOf(Battle.EnemySpawner.EnemySpawnRoot!.Position).X;
        float ground = ScreenOf(new Vector3(0, InGameBattle.groundHeight, 0)).Y;
        // The top enemy's hit points stand over its top edge.
        float top = ScreenOf(new Vector3(0, InGameBattle.groundHeight + TallestFall() + 0.5f, 0)).Y;
        float castleTop = ScreenOf(TheCastle.CastleTop!.Transform.Position + new Vector3(0, Root.BlockSystem.GetInGameBlockCount() + 1, 0)).Y;

        Assert.InRange(left, 0, screen.Width * 0.05f);
        Assert.InRange(right, screen.Width * 0.95f, screen.Width);
        Assert.InRange(ground, barTop, barTop + 0.06f * (headerBottom - barTop));
        Assert.InRange(top, ground, headerBottom);
        Assert.InRange(castleTop, ground, headerBottom);
        Assert.True(top - ground >= 0.8f * (headerBottom - barTop), $"the field's {top - ground:0} px fill too little of the {headerBottom - barTop:0} px between the bars");
    }

    [Fact]
    public void EveryBlockHitShakesTheCameraAndANewShakeStartsFromWhereTheLastBegan()
    {
        var rest = Pan.Transform.Position;
        BlockAt(0).Damage(0f);
        Host.StepFrames(3);
        Assert.NotEqual(rest, Pan.Transform.Position);
        BlockAt(0).Damage(0f);
        Assert.Equal(rest, Pan.Transform.Position);
        Host.StepFrames(3);
        Assert.NotEqual(rest, Pan.Transform.Position);
        Host.StepSeconds(0.3);
        Assert.Equal(rest.X, Pan.Transform.Position.X, 4);
        Assert.Equal(rest.Y, Pan.Transform.Position.Y, 4);
    }

    [Fact]
    public void WithBoundsOnTheCameraStaysInsideThem()
    {
        var start = Cam.Transform.Position;
        Host.StepFrame();
        Assert.Equal(start, Cam.Transform.Position);

        Pan.useBounds = true;
        var view = Cam.WorldBounds;
        Pan.boundMinX = start.X - view.Width / 2 + 1f;
        (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Mode : null)!.SetCameraBoundMaxY(start.Y + view.Height / 2 - 2f);
        Host.StepFrame();
        Assert.Equal(start.X + 1f, Cam.Transform.Position.X, 3);
        Assert.Equal(start.Y - 2f, Cam.Transform.Position.Y, 3);
        Assert.Equal(start.Z, Cam.Transform.Position.Z);
    }
}
