using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The won or failed result of a stage: shows the base and advert rewards, grants one of them, writes the win and
/// loss records, tells the timed events and returns to the lobby. It opens paused and leaves through exactly one
/// button press.
/// </summary>
[UIPath("UI/Popup/PopupStageResult")]
public partial class PopupStageResult : CommonUIBase
{
    internal GameObject? FailedObj;
    internal GameObject? VictoryObj;
    internal Button? CloseBtn;
    internal Button? FreeBtn;
    internal AdsButton? AdRewardBtn;
    internal GameObject? HideBtnRoot;
    internal List<ResultrewardComponent> ResultCurrencyRewardList = new();
    internal GameObject? RewardMultiRoot;
    internal List<GameObject> Difficulty = new();
    internal GameObject? VictoryHardRoot;
    internal GameObject? VicExpeditionRoot;
    internal GameObject? FailedHardRoot;
    internal GameObject? FailedExpeditionRoot;
    internal GameObject? TreasureHunterRoot;
    internal TreasureHunterMultiplierComponent? MultiplierComp;
    internal Transform? AdRewardExtraParent;
    internal Image? AdRewardExtraTemplate;
    public List<GameObject> SpawnedAdRewardExtras = new();
    /// <summary>The caption over the preview icons: what the row of upgrades stands for.</summary>
    internal Text? AdRewardExtraCaption;
    public bool IsSuccess;
    public bool IsFree;
    public int CoinAdAmount, JellyAdAmount, GemAdAmount, CoinAmount, JellyAmount, GemAmount;

    /// <summary>The grant has been taken: further presses do nothing until the popup opens again.</summary>
    private bool _granted;
    /// <summary>Set by <see cref="Set"/>: the next hide writes the stage's records once.</summary>
    private bool _resultPending;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.OnClick.AddListener(ConfirmBtn);
        FreeBtn?.OnClick.AddListener(ConfirmBtn);
        AdRewardBtn?.AddListener(KvMaxProp.AdRewardType.StageResultReward, OnClickAdReward, () => !_granted);
    }

    public void Set(bool issuccess)
    {
        var root = Root;
        var user = root.UserData;
        root.UISystem.CloseUI<PopupAdBanner>();
        _granted = false;
        _resultPending = true;
        SetButtonsClickable(true);
        IsSuccess = issuccess;
        var stage = root.InGameSystem.Stage;
        var battle = stage?.Battle;
        if (battle != null) battle.IsStageClear = issuccess;
        root.TutorialSystem.EndLessons(false, TutorialSystem.BattleLessons);
        root.GameSpeedSystem.StopGameSpeed(true, false);
        var opened = root.ContentsOpenSystem;
        IsFree = !opened.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);

        int total = battle?.EnemySpawner.CurrentStageTotalEnemyCount ?? 0;
        float ratio = InGameBaseStage.ClearRatio(total, user.Playerdata.RemainingEnemyCountProperty.Value);
        var reward = stage != null ? stage.GetStageRewardValue(ratio, IsSuccess) : default;
        (CoinAmount, JellyAmount, GemAmount) = (reward.coinAmount, reward.jellyAmount, reward.gemAmount);
        (CoinAdAmount, JellyAdAmount, GemAdAmount) = !IsSuccess && IsFree
            ? (CoinAmount, JellyAmount, GemAmount)
            : (reward.adCoinAmount, reward.adJellyAmount, reward.adGemAmount);

        if (IsSuccess)
        {
            root.TowerRaceSystem.AddPlayerWinCount(1);
            root.GoldGrabSystem.OnStageWin();
            root.TreasureHunterSystem.OnWin();
        }
        else
        {
            root.TreasureHunterSystem.OnLose();
            user.AddRecordCount(Config.RecordCountKeys.WaveFailedCount, 1);
            user.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 1, user.Stageidx.Value);
        }

        KvUtility.SetActiveCheck(FailedObj, !IsSuccess);
        KvUtility.SetActiveCheck(VictoryObj, IsSuccess);
        int currency = (int)Config.RewardType.Currency;
        if (ResultCurrencyRewardList.Count > 0) ResultCurrencyRewardList[0].Set(currency, (int)Config.CurrencyID.SilverCoin, CoinAmount, CoinAdAmount);
        if (ResultCurrencyRewardList.Count > 1) ResultCurrencyRewardList[1].Set(currency, (int)Config.CurrencyID.Jelly, JellyAmount, JellyAdAmount);
        if (ResultCurrencyRewardList.Count > 2) ResultCurrencyRewardList[2].Set(currency, (int)Config.CurrencyID.Cash, GemAmount, GemAdAmount);
        // Without the advert bonus on offer there is no advert amount to compare: the right column stays empty.
        if (IsFree) foreach (var row in ResultCurrencyRewardList) KvUtility.SetActiveCheck(row.AdRewardRoot, false);
        LayOutRewardRows();
        SetAdRewardExtraContents(CoinAdAmount);
        KvUtility.SetActiveCheck(RewardMultiRoot, user.BuyInappIds.Contains(InGameBaseStage.CoinDoublerProduct));

        int difficulty = Tables.Get<StageRewardInfo>()?.GetData((user.Chapteridx, user.Stageidx.Value))?.difficulty ?? 1;
        foreach (var d in Difficulty) KvUtility.SetActiveCheck(d, false);
        if (difficulty is 2 or 3 && difficulty - 2 < Difficulty.Count) KvUtility.SetActiveCheck(Difficulty[difficulty - 2], true);
        KvUtility.SetActiveCheck(VictoryHardRoot, IsSuccess && difficulty == 2);
        KvUtility.SetActiveCheck(VicExpeditionRoot, IsSuccess && difficulty == 3);
        KvUtility.SetActiveCheck(FailedHardRoot, !IsSuccess && difficulty == 2);
        KvUtility.SetActiveCheck(FailedExpeditionRoot, !IsSuccess && difficulty == 3);

        KvUtility.SetActiveCheck(FreeBtn?.GameObject, IsFree);
        KvUtility.SetActiveCheck(HideBtnRoot, !IsFree);
        KvUtility.SetActiveCheck(AdRewardBtn?.GameObject, !IsFree);

        if (opened.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.TreasureHunter))
        {
            KvUtility.SetActiveCheck(TreasureHunterRoot, true);
            MultiplierComp?.Init(true);
            WaitCallback(2f, () =>
            {
                if (TreasureHunterRoot != null && TreasureHunterRoot.ActiveInHierarchy) MultiplierComp?.SetLatest();
            });
        }
        else KvUtility.SetActiveCheck(TreasureHunterRoot, false);
        if (IsSuccess) PlaySparkleSound();
    }

    /// <summary>Shows the training upgrades the advert coins would pay for, in upgrade order, at most ten.</summary>
    /// <summary>Between two reward rows' centres.</summary>
    public const float RewardRowStep = 165f;

    /// <summary>Only the rows with something to pay are drawn, one under the other about the list's middle, so a
    /// currency the stage does not pay leaves no empty band; the doubler badge stays at the coin row's corner.</summary>
    private void LayOutRewardRows()
    {
        int shown = 0;
        foreach (var row in ResultCurrencyRewardList)
            if (row.RewardValue > 0) shown++;
        float y = (shown - 1) * RewardRowStep / 2f;
        foreach (var row in ResultCurrencyRewardList)
        {
            bool pays = row.RewardValue > 0;
            KvUtility.SetActiveCheck(row.GameObject, pays);
            if (!pays) continue;
            row.GameObject.RectTransform.AnchoredPosition = new Vector2(0, y);
            if (row == ResultCurrencyRewardList[0] && RewardMultiRoot != null)
                RewardMultiRoot.RectTransform.AnchoredPosition = new Vector2(RewardMultiRoot.RectTransform.AnchoredPosition.X, y + DoublerAboveCoinRow);
            y -= RewardRowStep;
        }
    }

    private const float DoublerAboveCoinRow = 50f;

    public void SetAdRewardExtraContents(int coins)
    {
        if (AdRewardExtraParent != null) KvUtility.SetActiveCheck(AdRewardExtraParent.GameObject, false);
        // A result filled again shows its own row, not one more row after the last.
        ClearExtras();
        var root = Root;
        var user = root.UserData;
        if (!root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen)) return;
        if (user.Chapteridx == 1 && user.Stageidx.Value == 3 && user.GetRecordCount(Config.RecordCountKeys.StageFailedCount, 3) == 0) return;
        if (AdRewardExtraParent == null || AdRewardExtraTemplate == null) return;
        long budget = (long)user.SilverCoin.Value + coins;
        var rows = Tables.Get<BlockTrainingInfo>()?.mDataList.OrderBy(r => r.upgrade_order).Skip(user.Newtrainingdatabuyorder.Value + 1);
        if (rows == null) return;
        int level = user.Playerdata.Playerlevel;
        foreach (var row in rows.Take(10))
        {
            if (row.cost > budget || row.level > level + 1) break;
            var icon = GameObject.Instantiate(AdRewardExtraTemplate, AdRewardExtraParent);
            icon.GameObject.SetActive(true);
            icon.Transform.LocalScale = Vector3.One;
            icon.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, row.upgrade_icon) ?? icon.Sprite;
            SpawnedAdRewardExtras.Add(icon.GameObject);
            budget -= row.cost;
        }
        LayoutExtras();
        if (SpawnedAdRewardExtras.Count > 0) KvUtility.SetActiveCheck(AdRewardExtraParent.GameObject, true);
    }

    private void ClearExtras()
    {
        foreach (var icon in SpawnedAdRewardExtras)
            if (icon.IsAlive) icon.Destroy();
        SpawnedAdRewardExtras.Clear();
    }

    private void LayoutExtras()
    {
        const float step = 70f;
        float x0 = -(SpawnedAdRewardExtras.Count - 1) * step / 2f;
        for (int i = 0; i < SpawnedAdRewardExtras.Count; i++)
            SpawnedAdRewardExtras[i].RectTransform.AnchoredPosition = new Vector2(x0 + i * step, 0);
    }

    public void PlaySparkleSound()
    {
        if (IsSuccess) SoundPlayer.Instance?.PlaySound("effect_result_sparkle");
    }

    /// <summary>Takes the base rewards.</summary>
    public void ConfirmBtn()
    {
        if (_granted) return;
        _granted = true;
        SetButtonsClickable(false);
        var user = Root.UserData;
        user.StageClearLog(IsSuccess, false);
        Grant(CoinAmount, JellyAmount, GemAmount);
        Root.InGameSystem.Stage?.ReturnMainScreen();
        Hide();
        Root.CurrencyTop?.SyncReward();
    }

    /// <summary>The advert was watched: takes the advert rewards.</summary>
    public void OnClickAdReward()
    {
        if (_granted) return;
        _granted = true;
        SetButtonsClickable(false);
        Root.UserData.StageClearLog(IsSuccess, false);
        Grant(CoinAdAmount, JellyAdAmount, GemAdAmount);
        Root.CurrencyTop?.SyncReward();
        Root.InGameSystem.Stage?.ReturnMainScreen();
        Hide();
    }

    /// <summary>Grants the three currencies. No flight: the page fade that leaves the battle covers the screen at
    /// once and the top bar goes with the popup, so the lobby's bar shows the new amounts when it comes back.</summary>
    private void Grant(int coins, int jelly, int gems)
    {
        var user = Root.UserData;
        int currency = (int)Config.RewardType.Currency;
        (Config.CurrencyID id, int amount)[] grants = { (Config.CurrencyID.SilverCoin, coins), (Config.CurrencyID.Jelly, jelly), (Config.CurrencyID.Cash, gems) };
        foreach (var (id, amount) in grants)
            if (amount != 0) user.SetReward(currency, (int)id, amount, true, Config.CurrencyUsage.None);
    }

    private void SetButtonsClickable(bool value)
    {
        if (CloseBtn != null) CloseBtn.Interactable = value;
        if (FreeBtn != null) FreeBtn.Interactable = value;
        if (AdRewardBtn != null) AdRewardBtn.interactable = value;
    }

    public override void Hide()
    {
        base.Hide();
        if (!_resultPending) return;
        _resultPending = false;
        ClearExtras();
        SetButtonsClickable(true);
        var root = Root;
        var user = root.UserData;
        root.GameSpeedSystem.StopGameSpeed(false, false);
        if (IsSuccess)
        {
            user.StageClearResetLog();
            if (root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.LuckySpin))
                user.AddRecordCount(Config.RecordCountKeys.WinStreak, 1);
            user.Statdata.Maxwinstreak = Math.Max(user.Statdata.Maxwinstreak, user.GetRecordCount(Config.RecordCountKeys.WinStreak));
            user.CurMode.StageData.NextStage();
        }
        else user.ResetRecordCount(Config.RecordCountKeys.WinStreak);
    }
}
