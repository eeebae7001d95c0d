/*
 * Plays a stage to its end on the headless host and checks what the player can then see and touch.
 * The first class follows the banner advert and its overlay from the battle to the lobby, then
 * probes five lobby tabs for anything that would catch their taps. The second looks at the reward
 * rows of the stage result. Its tests open contents and set the stage amounts before
 * KillLastEnemy, then wait for PopupStageResult, since the result is built from that state.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Tests.EndStage;

/// <summary>The battle's banner advert and its overlay, from the battle start to the lobby after it.</summary>
public class BannerTests : EndStageFixture
{
    /// <summary>
    /// Asks the advert service anew on each use, so it follows the banner as it comes and goes, and
    /// is null when there is none.
    /// </summary>
    private AdvertBanner? Banner => ((LocalAdvertService)Root.PluginSystem.ADProp.Service).Banner;

    /// <summary>Points over a tab button, its lower part included, that must reach that tab.</summary>
    private static IEnumerable<Vector2> TabPoints(Rect r)
    {
        // Gives nine points, three heights by three widths, all inside the edges. For a tab that
        // starts at X = 40 and is 100 wide, the widths fall at 60, 90 and 120.
        foreach (float fy in new[] { 0.12f, 0.5f, 0.88f })
            foreach (float fx in new[] { 0.2f, 0.5f, 0.8f })
                yield return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
    }

    [Fact]
    public void TheBannerShowsForTheBattleAndGoesWithItSoEveryTabTakesTapsOverItsWholeButton()
    {
        // No unlock presentation comes after this stage: the lobby it returns to is idle.
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList) (row.chapter, row.stage) = (99, 1);
        User.Tutorial.Add("8");
        SettleAdverts();
        Host.StepFrames(10);
        var overlay = Shown<PopupAdBanner>();
        Assert.NotNull(overlay);
        Assert.True(Banner is { Shown: true }, "no banner in the battle");

        // With one enemy left on the counter, the kill on the next line is the last one and ends
        // the stage.
        User.Playerdata.RemainingEnemyCountProperty.Value = 1;
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300));
        // The overlay has to be gone as soon as the result is up, before the player confirms it.
        // The banner itself belongs to the advert service and is checked separately in the lobby.
        Assert.Null(Shown<PopupAdBanner>());
        Host.StepFrames(20);
        Shown<PopupStageResult>()!.ConfirmBtn();
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        // The lobby counts as reached when its shell is active and the fade is not. The "is not"
        // pattern also holds when no fade exists, so a null PageFade does not block the wait.
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && Root.UISystem.GetUI<PageFade>() is not { GameObject.ActiveSelf: true }, 400));
        Host.StepFrames(30);
        Assert.False(Banner is { Shown: true }, "the banner stayed on in the lobby");

        Host.ListFrames = true;
        Host.StepFrame();
        foreach (var type in new[] { HudBottomBtnType.Shop, HudBottomBtnType.Blocks, HudBottomBtnType.TRAINING, HudBottomBtnType.CARD, HudBottomBtnType.BATTLE })
        {
            var tab = shell.Button(type)!.SelectBtn!;
            foreach (var p in TabPoints(tab.GameObject.RectTransform.WorldRect))
            {
                var hit = Host.World.Input.HitTest(p);
                // A hit on a child of the tab, such as a label, counts as reaching it. Nothing
                // hit, or any object outside the tab, fails, and the message names that object and
                // its parent to show what is in the way.
                Assert.True(hit != null && (hit == tab.GameObject || hit.Transform.IsChildOf(tab.Transform)),
                    $"a tap at {p} over the {type} tab reaches {hit?.Name ?? "nothing"} of {hit?.Transform.Parent?.GameObject.Name}");
            }
        }
    }
}

/// <summary>The result's reward rows as the player reads them.</summary>
public class ResultRowTests : EndStageFixture
{
    [Fact]
    public void ARewardRowWithoutAnAmountShowsNothingNotEvenItsChevron()
    {
        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen); // the advert bonus is on offer
        // The amounts are in row order: 65 coins, 0 jelly and 3 gems, so rows[1] is the one
        // without an amount.
        SetStageAmounts(65, 0, 3);
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300));
        Host.StepFrames(20);
        var rows = Shown<PopupStageResult>()!.ResultCurrencyRewardList;
        // A missing arrow counts as not shown. ActiveInHierarchy also takes the parents into
        // account, so an arrow under a hidden row is not shown either.
        bool ArrowShown(int i) => rows[i].Transform.Find("AdRewardRoot/Arrow") is { } a && a.GameObject.ActiveInHierarchy;
        Assert.True(ArrowShown(0));
        Assert.False(ArrowShown(1), "the empty jelly row still shows its chevron");
        Assert.True(ArrowShown(2));
        // The jelly row is not drawn at all, and the coin and gem rows close up about the list's middle.
        Assert.False(rows[1].GameObject.ActiveInHierarchy);
        // Two visible rows stand half a step above and half a step below the middle, which keeps
        // them one full step apart with no gap for the hidden row.
        float Y(int i) => rows[i].GameObject.RectTransform.AnchoredPosition.Y;
        Assert.Equal((PopupStageResult.RewardRowStep / 2, -PopupStageResult.RewardRowStep / 2), (Y(0), Y(2)));
    }

    [Fact]
    public void WhenEveryCurrencyPaysTheThreeRowsStandInTurn()
    {
        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);
        Open(ContentsOpenSystem.ContentsOpenType.CardUpgrade); // jelly is paid once cards can be upgraded
        SetStageAmounts(65, 6, 3);
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300));
        Host.StepFrames(20);
        var rows = Shown<PopupStageResult>()!.ResultCurrencyRewardList;
        Assert.All(rows, r => Assert.True(r.GameObject.ActiveInHierarchy));
        // With three rows the middle one stands at 0 and the others a full step away, unlike the
        // half steps used for two.
        Assert.Equal(new[] { PopupStageResult.RewardRowStep, 0f, -PopupStageResult.RewardRowStep },
            rows.Select(r => r.GameObject.RectTransform.AnchoredPosition.Y));
    }

    [Fact]
    public void WithoutTheAdvertBonusTheRightColumnStaysEmpty()
    {
        // Nothing is opened here, so the advert bonus is not on offer, and the amounts are all
        // above zero so that they cannot be the reason for an empty column.
        SetStageAmounts(65, 6, 3);
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300));
        Host.StepFrames(20);
        var result = Shown<PopupStageResult>()!;
        Assert.True(result.FreeBtn!.GameObject.ActiveSelf);
        Assert.All(result.ResultCurrencyRewardList, r => Assert.False(r.AdRewardRoot!.ActiveInHierarchy));
        // The base reward of the first row must be visible. Without this, the check above would
        // also pass if the whole list were hidden.
        Assert.True(result.ResultCurrencyRewardList[0].BaseRewardRoot!.ActiveInHierarchy);
    }
}
