/*
 * Checks two things around the won result: the preview of affordable training upgrades, and the
 * reward flight after claiming. The preview case plays three battles in one session, because icons
 * left from an earlier battle would only show up in a later one; each round closes its result, and
 * the next waits for the lobby before starting again. The flight case claims once and then
 * inspects each frame of the return to the lobby.
 */
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Tests.EndStage;

/// <summary>The won result's training preview across several battles of one session.</summary>
public class ResultPreviewTests : EndStageFixture
{
    [Fact]
    public void ThePreviewShowsTheUpgradesOnceEachBattleWithTheirIconsAndACaption()
    {
        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);
        // Stage 1-3 shows no preview until it has been failed once.
        User.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 1, 3);
        var rows = Tables.Get<BlockTrainingInfo>()!.mDataList.OrderBy(r => r.upgrade_order).ToList();
        for (int battle = 0; battle < 3; battle++)
        {
            if (battle > 0)
            {
                var shell = Root.UISystem.GetUI<HUDTotal>()!;
                Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && Root.UISystem.GetUI<PageFade>() is not { GameObject.ActiveSelf: true }, 600));
                Root.ActionQueueSystem.ClearActions();
                foreach (var popup in Root.UISystem.SortingList(UIBaseType.Popup).ToList()) popup.Hide();
                Host.StepFrames(5);
                Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
                Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count >= 1, 900), "the battle did not start");
                // Waves are stopped as the fixture does for the first battle, so that only
                // KillLastEnemy can end this one.
                Battle.StopAllCoroutines();
                Battle.EnemySpawner.Clear();
            }
            // The same budget every battle: the same two upgrades fit.
            User.SilverCoin.Value = rows[1].cost + rows[2].cost - 1;
            User.Newtrainingdatabuyorder.Value = 0;
            User.Playerdata.RemainingEnemyCountProperty.Value = 1;
            KillLastEnemy();
            Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300), "no result");
            Host.StepFrames(20);
            var result = Shown<PopupStageResult>()!;
            int coins = result.CoinAdAmount;
            int expected = 0;
            long budget = (long)User.SilverCoin.Value + coins;
            // Works out the expected count separately from the popup: the first row is skipped, at
            // most ten are considered, and the walk ends at the first upgrade that is too dear or
            // more than one level above the player.
            foreach (var row in rows.Skip(1).Take(10))
            {
                if (row.cost > budget || row.level > User.Playerdata.Playerlevel + 1) break;
                budget -= row.cost;
                expected++;
            }
            Assert.True(expected > 0);
            var parent = result.AdRewardExtraParent!;
            // Counts the visible icons in the hierarchy instead of trusting the popup's list, so
            // an icon left active from an earlier battle makes the number too high.
            var icons = parent.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf && g.GetComponent<Image>() is { } img && img != result.AdRewardExtraTemplate).ToList();
            Assert.True(expected == result.SpawnedAdRewardExtras.Count, $"battle {battle}: {result.SpawnedAdRewardExtras.Count} of {expected}, stage {User.Chapteridx}-{User.Stageidx.Value} coins {User.SilverCoin.Value}");
            Assert.Equal(expected, icons.Count);
            // Each icon is its upgrade's own picture, and a caption says what the row is.
            for (int i = 0; i < expected; i++)
                Assert.Equal(rows[i + 1].upgrade_icon, result.SpawnedAdRewardExtras[i].GetComponent<Image>()!.Sprite?.Name);
            var caption = result.AdRewardExtraCaption!;
            Assert.True(caption.GameObject.ActiveInHierarchy);
            Assert.False(string.IsNullOrEmpty(caption.Value));
            // A caption equal to its own key would mean that the text was not looked up.
            Assert.NotEqual("str_stage_result_training_preview", caption.Value);
            // A second fill of the same result (the loaded popup is filled again) shows the row once.
            result.Set(true);
            Assert.Equal(expected, result.SpawnedAdRewardExtras.Count);
            Click(result.CloseBtn);
        }
    }
}

/// <summary>Reward flights of the end of a stage only ever head for a top bar that is on screen.</summary>
public class ResultFlightTests : EndStageFixture
{
    [Fact]
    public void ClaimingTheResultSendsNoFlightToAHiddenTopBar()
    {
        SetStageAmounts(65, 6, 3);
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300), "no result");
        Host.StepFrames(20);
        double coins = User.SilverCoin.Value;
        Click(Shown<PopupStageResult>()!.FreeBtn);
        Assert.Equal(coins + 65, User.SilverCoin.Value);
        // Four seconds of frames cover the fade and the return to the lobby. The bar counts as
        // shown only when it is active and no page fade is up, since a fade covers it. The flight
        // object is looked up anew each frame because it can appear at any moment.
        for (int frame = 0; frame < 240; frame++)
        {
            Host.StepFrame();
            var top = Root.CurrencyTop;
            bool barShown = top != null && top.GameObject.ActiveInHierarchy
                            && Root.UISystem.GetUI<PageFade>() is not { GameObject.ActiveSelf: true };
            var flight = World.Current.FindByName("RewardEffect");
            Assert.False(flight != null && flight.ActiveInHierarchy && !barShown, $"frame {frame}: a flight heads for a hidden top bar");
        }
    }
}
