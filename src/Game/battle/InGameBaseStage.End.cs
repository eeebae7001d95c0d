using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The six amounts a stage pays: the advert amounts replace the base amounts when the advert is watched.</summary>
public record struct StageRewardValue(int adCoinAmount, int adJellyAmount, int adGemAmount, int coinAmount, int jellyAmount, int gemAmount);

/// <summary>
/// The end of a stage: the lose sequence (slow motion, then the revival offer or the failed result), the win
/// sequence (two seconds, then the won result), the revival that brings destroyed blocks back as legendary ones,
/// the reward formula of the result, and the return to the lobby.
/// </summary>
public partial class InGameBaseStage
{
    public const float LoseSlowMotionScale = 0.3f;
    public const float LoseSlowMotionRealSeconds = 1f;
    public const float LoseAfterGameSeconds = 1f;
    public const float WinWaitGameSeconds = 2f;
    public const float RevivalBlockInterval = 0.4f;
    public const int MaxReviveCount = 3;
    public const string CoinDoublerProduct = "rewardmulti_package_2001";

    /// <summary>Seconds of invincibility of a revival once <paramref name="reviveCount"/> revivals are counted,
    /// this one included: 4, 6, 8.</summary>
    public static float RevivalInvincibleSeconds(int reviveCount) => 2f * (reviveCount - 1) + 4f;

    /// <summary>How often each sequence got past its opening check (read by tests and the developer tools).</summary>
    public int LoseSequenceStarts { get; private set; }
    public int WinSequenceStarts { get; private set; }

    // ---- lose, win, revival ----

    /// <summary>The lose routine: started on the registry when the castle's last block falls.</summary>
    public IEnumerator<object?> GameOverSequence()
    {
        var castle = Battle?.PlayerBlockGroup;
        if ((castle != null && castle.ActiveBlocks.Count > 0) || GameFinishSequenceStarted) yield break;
        GameFinishSequenceStarted = true;
        LoseSequenceStarts++;
        var root = Root;
        PlayResultEffect(false);
        root.GameSpeedSystem.CurGameSpeedValue.Value = LoseSlowMotionScale;
        yield return new WaitForSecondsRealtime(LoseSlowMotionRealSeconds);
        root.GameSpeedSystem.CurGameSpeedValue.Value = 1f;
        yield return new WaitForSeconds(LoseAfterGameSeconds);

        var battle = Battle;
        var group = battle != null && battle.IsAlive ? battle.PlayerBlockGroup : null;
        if (group == null || !group.IsAlive || group.ActiveBlocks.Count == 0)
        {
            if (root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.RevivalOpen) && ReviveCount < MaxReviveCount)
                root.UISystem.OpenUI<PopupRevival>(p => p.Init());
            else
                root.UISystem.OpenUI<PopupStageResult>(p => p.Set(false));
        }
        GameFinishSequenceStarted = false;
    }

    /// <summary>The win routine: started on the registry when the count of enemies still to kill reaches 0.</summary>
    public IEnumerator<object?> GameWinSequence()
    {
        var castle = Battle?.PlayerBlockGroup;
        if (castle == null || castle.ActiveBlocks.Count == 0 || GameFinishSequenceStarted) yield break;
        GameFinishSequenceStarted = true;
        WinSequenceStarts++;
        PlayResultEffect(true);
        yield return new WaitForSeconds(WinWaitGameSeconds);
        Root.UISystem.OpenUI<PopupStageResult>(p => p.Set(true));
        GameFinishSequenceStarted = false;
    }

    private void PlayResultEffect(bool win)
    {
        var top = Battle?.PlayerBlockGroup?.CastleTop;
        var at = top != null && top.IsAlive ? top.Transform.Position : Transform.Position;
        Root.EffectSystem.MultiPlay<StageResultEffect>(at, fx =>
        {
            fx.Set(win);
            fx.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 0.5f);
            fx.SetAutoRemove(true, 1.5f);
        });
    }

    /// <summary>The revival routine: started on the registry by the revival popup after it raised
    /// <see cref="ReviveCount"/>. Invincible at once, then the earliest destroyed blocks come back as legendary
    /// blocks, one every 0.4 s of game time, up to the castle's limit.</summary>
    public IEnumerator<object?> StartRevival()
    {
        var castle = Battle?.PlayerBlockGroup;
        if (castle == null) yield break;
        int serial = StartSerial;
        var root = Root;
        int n = castle.DeadBlockList.Count;
        int m = root.BlockSystem.GetInGameBlockCount();
        castle.RevivalInvicible(RevivalInvincibleSeconds(ReviveCount));
        for (int i = 0; i < n && i < m; i++)
        {
            // The stage may have been left while this ran on the registry.
            if (serial != StartSerial || !castle.IsAlive || i >= castle.DeadBlockList.Count) yield break;
            var dead = castle.DeadBlockList[i];
            if (dead.HasSingleBlockUpgrade) root.InGameUpgradeSystem.ReserveSingleBlockUpgrade(dead.BlockIdx, 1);
            castle.AddBlock(dead.BlockIdx, UpgradeTier.Legendary);
            yield return new WaitForSeconds(RevivalBlockInterval);
        }
    }

    // ---- rewards ----

    /// <summary>The rewards of the current stage: the win amounts, or on a loss a share of them that grows with the
    /// kill share <paramref name="clearRatio"/>.</summary>
    public StageRewardValue GetStageRewardValue(float clearRatio, bool isClear)
    {
        var root = Root;
        var user = root.UserData;
        var row = Tables.Get<BlockChapterStageInfo>()?.GetData((user.Chapteridx, user.Stageidx.Value));
        if (row == null)
        {
            InGameBattle.ReportMissingRow(this, "BlockChapterStageInfo", $"{user.Chapteridx}-{user.Stageidx.Value}");
            return default;
        }
        var cards = root.CardSystem;
        int coins = row.stage_clear_gold_coin
            + (int)cards.CalculateBuffedValueFromCard(CardSystem.CardType.StageRewardTrainigCurrencyIncrease, row.stage_clear_gold_coin);
        if (user.BuyInappIds.Contains(CoinDoublerProduct)) coins *= 2;
        var opened = root.ContentsOpenSystem;
        int jelly = opened.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.CardUpgrade)
            ? row.stage_clear_card_coin + (int)cards.CalculateBuffedValueFromCard(CardSystem.CardType.StageRewardCardCurrencyIncrease, row.stage_clear_card_coin)
            : 0;
        int gems = row.stage_clear_gem;

        if (isClear)
        {
            int adCoins = opened.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen) ? coins * 3 : coins;
            int extra = Battle != null && Battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.ExtraReward, out int v) ? v : 0;
            return new StageRewardValue(adCoins + extra, jelly * 3, (int)MathF.Round(gems * 1.5f, MidpointRounding.ToEven),
                coins + extra, jelly, gems);
        }

        float r = float.IsNaN(clearRatio) ? 0f : Math.Clamp(clearRatio, 0f, 1f);
        int min = Define.Value("stage_fail_adbonus_min");
        int max = Define.Value("stage_fail_adbonus_max");
        float m = min + r * (max - min);
        float k = 1f + 49f * r;
        return new StageRewardValue(
            Define.Value("stage_failed_abtest_coin_value") + Share(m, coins), Share(m, jelly), Share(m, gems),
            Share(k, coins), Share(k, jelly), Share(k, gems));
    }

    private static int Share(float percent, int amount) => (int)MathF.Ceiling(percent * amount * 0.01f);

    /// <summary>The kill share of the running stage: 0 when the stage has no enemies at all.</summary>
    public static float ClearRatio(int totalEnemies, int remainingEnemies) =>
        totalEnemies <= 0 ? 0f : (float)(totalEnemies - remainingEnemies) / totalEnemies;

    // ---- back to the lobby ----

    /// <summary>Returns from the battle to the lobby: the battle is torn down and handed back under the page fade.</summary>
    public void ReturnMainScreen()
    {
        var root = Root;
        if (InGameSkillTutorialWaitRoutine.IsRunning) root.StopCoroutine(InGameSkillTutorialWaitRoutine);
        InGameSkillTutorialWaitRoutine = default;
        root.TutorialSystem.EndLessons(false, TutorialSystem.BattleLessons);
        CancelPendingStart();
        root.ShopSystem.InterAdData.OnReturnFromBattle(
            root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InterstitialAdsOpen));
        SoundPlayer.Instance?.SetBGMVolume(1);
        root.UISystem.CloseUI<PopupAdBanner>();
        Battle?.StageClear();
        var stageData = root.UserData.CurMode.StageData;
        stageData.IsStartBattle.Value = false;
        stageData.InGameDataClear();
        if (Battle != null) Battle.GameObject.SetActive(false);
        root.PassSystem.FirstStartCheck();
    }
}
