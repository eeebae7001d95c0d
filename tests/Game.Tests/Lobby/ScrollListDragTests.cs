using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Lobby;

/// <summary>Every scrolling list of the lobby, dragged by a real pointer gesture from points spread over its whole
/// visible area (rows, buttons and the gaps between them alike): the list follows each drag.</summary>
public sealed class ScrollListDragTests : LobbyFixture
{
    public ScrollListDragTests()
    {
        Open(C.ShopOpen, C.BlockOpen, C.TrainingRoomOpen, C.CardUpgrade, C.NoAds, C.StarterPackage, C.Pass, C.PackageOpen_10001);
        Shell.UpdateButtonLock();
    }

    /// <summary>The list's content position along its axis.</summary>
    private static float Position(ScrollRect list) =>
        list is NewRecycleScrollRect recycled ? recycled.GetCurrentIndexPosition() * 1000 : list.Content!.AnchoredPosition.Y;

    /// <summary>Presses at <paramref name="from"/>, drags 320 px up or down over ten frames, and reports how far the
    /// list's content moved while the finger was still down; then lets go and lets the list settle.</summary>
    private float Drag(ScrollRect list, Vector2 from, float dy)
    {
        var input = Host.World.Input;
        float before = Position(list);
        input.Inject(from, true);
        Host.StepFrame();
        for (int f = 1; f <= 10; f++)
        {
            input.Inject(from + new Vector2(0, dy * f / 10f), true);
            Host.StepFrame();
        }
        float moved = Position(list) - before;
        input.Inject(from + new Vector2(0, dy), false);
        Host.StepSeconds(1.5);
        return moved;
    }

    /// <summary>Points over the list's visible area in screen pixels: three columns by four lines, inset a little
    /// from the edges (the area the list is clipped to, for a list as tall as one row).</summary>
    private static IEnumerable<Vector2> PointsOver(ScrollRect list)
    {
        var area = list.GameObject.GetComponent<RectMask2D>() != null ? list.ViewRect
            : list.GameObject.GetComponentInParent<RectMask2D>()!.GameObject.RectTransform;
        Span<Vector2> c = stackalloc Vector2[4];
        area.GetWorldCorners(c);
        var canvas = list.GameObject.GetComponentInParent<Canvas>()!;
        var min = canvas.CanvasWorldToScreen(c[0]);
        var max = canvas.CanvasWorldToScreen(c[2]);
        var points = new List<Vector2>();
        foreach (float fy in new[] { 0.2f, 0.4f, 0.6f, 0.8f })
        foreach (float fx in new[] { 0.08f, 0.5f, 0.92f })
            points.Add(new Vector2(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy));
        return points;
    }

    private void DragsEverywhere(string name, ScrollRect list)
    {
        Host.StepFrames(5);
        var stuck = new List<string>();
        foreach (var p in PointsOver(list))
        {
            // Up first (towards the end of a list that starts at its top), then back down.
            float up = Drag(list, p, 320), down = Drag(list, p, -320);
            if (MathF.Abs(up) < 1 && MathF.Abs(down) < 1)
                stuck.Add($"({p.X:0},{p.Y:0}) under {Host.World.Input.HitTest(p)?.Name ?? "nothing"}");
        }
        Assert.True(stuck.Count == 0, $"{name}: drags from these points left the list where it was: {string.Join("; ", stuck)}");

        // The wheel over a gap of the list moves it, and turned back it moves it back.
        var at = PointsOver(list).First();
        var input = Host.World.Input;
        input.Inject(at, false);
        Host.StepSeconds(3);
        float start = Position(list);
        input.Scroll(-2);
        Host.StepFrame();
        float wheeled = Position(list) - start;
        input.Scroll(2);
        Host.StepFrame();
        float back = Position(list) - start;
        Assert.True(MathF.Abs(wheeled) > 1 && (back - wheeled) * wheeled < 0, $"{name}: the wheel moved the list by {wheeled}, then back to {back}");
    }

    [Fact]
    public void EveryLobbyListFollowsADragFromAnywhereOverIt()
    {
        Shell.OpenPage(HudBottomBtnType.Shop, true);
        Host.StepSeconds(0.6);
        var shop = Root.UISystem.GetUI<PageLobbyShop>()!;
        DragsEverywhere("shop", shop.scrollViewRect!.GameObject.GetComponent<ScrollRect>()!);

        Shell.OpenPage(HudBottomBtnType.Blocks, true);
        Host.StepSeconds(0.6);
        var blocks = Root.UISystem.GetUI<PageLobbyBlock>()!;
        DragsEverywhere("blocks", blocks.BlockRoot!.GameObject.GetComponentInParent<ScrollRect>()!);

        User.Newtrainingdatabuyorder.Value = 10;
        Shell.OpenPage(HudBottomBtnType.TRAINING, true);
        Host.StepSeconds(1.5);
        DragsEverywhere("training", Root.UISystem.GetUI<PageLobbyTraining>()!.scrollRect!);

        Shell.OpenPage(HudBottomBtnType.CARD, true);
        Host.StepSeconds(0.6);
        var cards = Root.UISystem.GetUI<PageLobbyCards>()!;
        DragsEverywhere("cards", cards.GameObject.GetComponentInChildren<ScrollRect>()!);

        GoToStage(2, 4);
        DragsEverywhere("stage map", Page.StageComponentScrollRect!);

        Root.UISystem.OpenUI<PageBlockPass>(p => p.Init());
        Host.StepSeconds(0.6);
        DragsEverywhere("block pass", Root.UISystem.GetUI<PageBlockPass>()!.ScrollView!);
    }
}
