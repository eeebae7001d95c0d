/*
 * Compares the on-screen rectangles of buttons with the strips that the bars and the advert banner
 * cover. Tappable lists a screen's active buttons and passes each through Visible, so a button
 * scrolled out of its mask does not count. The lobby test walks five tabs of the shell, the battle
 * test waits for a running battle with the banner shown, and both gather offenders in a list so
 * that one failure message names them together.
 */
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Lobby;

/// <summary>At the reference size nothing a player taps on a lobby page lies under the top bar or the tab bar, and
/// nothing on a battle screen lies under the banner's strip.</summary>
public class BarLayoutTests : CoreFixture
{
    /// <summary>The part of an element's rectangle that shows: cut by every clipping mask above it.</summary>
    private static Rect? Visible(GameObject go)
    {
        var r = go.RectTransform.WorldRect;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            // The search starts at the parent, so a RectMask2D on the element itself does not cut
            // it.
            if (t.GameObject.GetComponent<RectMask2D>() == null) continue;
            var m = ((RectTransform)t).WorldRect;
            if (!m.Overlaps(r)) return null;
            r = r.Intersect(m);
        }
        // A sliver of one unit or less in either direction counts as hidden.
        return r.Width > 1 && r.Height > 1 ? r : null;
    }

    private static IEnumerable<(string name, Rect rect)> Tappable(GameObject root)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            if (!b.GameObject.ActiveInHierarchy) continue;
            if (Visible(b.GameObject) is { } r) yield return (b.GameObject.Name, r);
        }
    }

    [Fact]
    public void NoButtonOfALobbyPageLiesUnderTheTopBarOrTheTabBar()
    {
        var root = Boot();
        SettleLobby();
        // Moves the opening stage of each content to 1-1, so no page is checked with a content
        // still locked behind a later stage.
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList) (row.chapter, row.stage) = (1, 1);
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        float screenTop = Host.World.Screen.Height;
        float tabTop = ((RectTransform)shell.Transform.Find("BottomBar")!).WorldRect.YMax;
        // Heights grow upwards: the free band runs from the tab bar's top edge to 162 below the
        // top of the screen.
        float topBarBottom = screenTop - 162;
        var wrong = new List<string>();
        foreach (var tab in new[] { HudBottomBtnType.Shop, HudBottomBtnType.Blocks, HudBottomBtnType.TRAINING, HudBottomBtnType.CARD, HudBottomBtnType.BATTLE })
        {
            shell.OpenPage(tab, true);
            Host.StepSeconds(0.8);
            var pages = new List<CommonUIBase>();
            root.MainUITrans!.GameObject.GetComponentsInChildren(pages);
            // Pages are told by the type-name prefix "Page"; other UI classes under the main root
            // are passed over.
            foreach (var page in pages.Where(p => p.GameObject.ActiveInHierarchy && p.GetType().Name.StartsWith("Page", StringComparison.Ordinal)))
                foreach (var (name, r) in Tappable(page.GameObject))
                    if (r.YMin < tabTop || r.YMax > topBarBottom)
                        wrong.Add($"{tab}: {page.GetType().Name}/{name} spans {r.YMin:0}..{r.YMax:0} (bars end at {tabTop:0} and {topBarBottom:0})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void NoButtonOfABattleScreenLiesUnderTheBannerStrip()
    {
        var root = Boot();
        SettleLobby();
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.InterstitialAdsOpen);
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.InGameAddBlockAd);
        root.UserData.Tutorial.AddRange(new[] { "3", "4" });
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        // The battle comes up over several frames; until then a null link in the chain compares
        // unequal to 1 and the wait goes on.
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 600));
        SettleAdverts();
        Host.StepSeconds(1);
        var banner = ((LocalAdvertService)root.PluginSystem.ADProp.Service).Banner;
        Assert.True(banner is { Shown: true });
        var strip = banner!.Strip!.RectTransform.WorldRect;
        var wrong = new List<string>();
        void Check(UIBase? screen)
        {
            // A missing or inactive screen adds nothing to the list, which is why the
            // remove-adverts button is asserted to be active after the checks.
            if (screen == null || !screen.GameObject.ActiveInHierarchy) return;
            foreach (var (name, r) in Tappable(screen.GameObject))
                if (r.Overlaps(strip)) wrong.Add($"{screen.GetType().Name}/{name} spans {r.YMin:0}..{r.YMax:0} over the banner's {strip.YMin:0}..{strip.YMax:0}");
        }
        Check(root.UISystem.GetUI<PopupInGameBottom>());
        Check(root.UISystem.GetUI<PopupAdBanner>());
        Assert.True(root.UISystem.GetUI<PopupAdBanner>()!.Btn!.GameObject.ActiveSelf, "no remove-adverts button to check");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
