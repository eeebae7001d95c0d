/*
 * Wins one battle, returns to the lobby and starts the next, comparing the kill and block counters
 * with the live battle state on each frame until the first new block lands. The counter objects
 * are taken during the first battle and read again in the second, so text or colour left over from
 * the first would show.
 */
using System.Globalization;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Tests.EndStage;

/// <summary>The second battle of a session starts from its own numbers, not from the last battle's.</summary>
public class NextBattleCountersTests : EndStageFixture
{
    /// <summary>
    /// Ends with an idle lobby. The queued actions are cleared before the popups are hidden, so
    /// that none of them opens another popup over the next battle. The popups are copied to a list
    /// first because hiding one may change the collection being walked.
    /// </summary>
    private void WinAndReturn()
    {
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300), "no result");
        Host.StepFrames(20);
        Click(Shown<PopupStageResult>()!.FreeBtn);
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && Root.UISystem.GetUI<PageFade>() is not { GameObject.ActiveSelf: true }, 600),
            "the lobby did not come back");
        Root.ActionQueueSystem.ClearActions();
        foreach (var popup in Root.UISystem.SortingList(UIBaseType.Popup).ToList()) popup.Hide();
        Host.StepFrames(10);
    }

    [Fact]
    public void TheKillCounterAndTheBlockCounterShowTheNewBattleFromItsFirstFrame()
    {
        // The first battle ends with a full castle (a red "3/3") and its stage total on the kill counter.
        FillCastle(Root.BlockSystem.GetInGameBlockCount());
        var counter = TheCastle.InGameBlockCountUI!;
        int limit = Root.BlockSystem.GetInGameBlockCount();
        Assert.Equal($"{limit}/{limit}", counter.BlockCountText!.Value);
        var bar = Root.UISystem.GetUI<PopupInGameBottom>()!;
        var kills = bar.BottomComponent!.EnemyCountText!;
        WinAndReturn();
        Assert.Equal(2, User.Stageidx.Value);

        Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        bool sawBar = false, sawTop = false;
        // Stops at the first block, or after 900 frames if none comes.
        for (int frame = 0; frame < 900 && TheCastle.ActiveBlocks.Count == 0; frame++)
        {
            Host.StepFrame();
            if (bar.GameObject.ActiveSelf)
            {
                sawBar = true;
                // Until this stage's waves start there is no total: "0/0", never the last stage's "14/14".
                int total = Battle.EnemySpawner.CurrentStageTotalEnemyCount;
                // Kills are the total less the remaining enemies, never below 0: a total of 14
                // with 14 remaining reads "0/14". A stale remaining count of 0 would make both
                // sides "14/14" and pass the equality, which is why the "0/" prefix is checked as
                // well.
                string expected = total < 0 ? "0/0" : $"{Math.Max(total - User.Playerdata.RemainingEnemyCountProperty.Value, 0)}/{total}";
                Assert.Equal(expected, kills.Value);
                if (total >= 0) Assert.StartsWith("0/", kills.Value);
            }
            if (TheCastle.CastleTop != null && counter.GameObject.ActiveSelf)
            {
                sawTop = true;
                string shown = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", TheCastle.ActiveBlocks.Count, limit);
                Assert.Equal(shown, counter.BlockCountText.Value);
                Assert.Equal(Color.White, counter.BlockCountText.Color);
            }
        }
        // The checks in the loop run only while the bar or the castle is visible, so without this
        // the case could pass having compared nothing.
        Assert.True(sawBar && sawTop, "the second battle never showed its bar and castle");
    }
}
