using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The stage root on "ChapterMap_Base": runs one stage from the start call to the opening level-up choice, keeps
/// the per-stage revival counters and owns the end-of-stage sequences. Reused by every stage of a scene load.
/// </summary>
public partial class InGameBaseStage : Component
{
    public const float FirstBlockDelay = 0.5f;
    public const float SkillTutorialDelay = 73f;

    public InGameBattle? Battle;
    public bool GameFinishSequenceStarted;
    public int ReviveCount;
    public int AdReviveCount;
    public RoutineHandle InGameSkillTutorialWaitRoutine;
    public int ChapterIdx;
    public int StageIdx;

    /// <summary>Counts stage starts; a delayed step of one start checks it so it never reaches a later stage.</summary>
    public int StartSerial { get; private set; }

    // ---- what the stage uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>Makes the delayed steps of the running start stale (the stage is left).</summary>
    internal void CancelPendingStart() => StartSerial++;

    /// <summary>Starts the stage of the save's current chapter and stage.</summary>
    public void StartSequence()
    {
        var root = Root;
        var user = root.UserData;
        StageIdx = user.Stageidx.Value;
        ChapterIdx = user.Chapteridx;
        int serial = ++StartSerial;
        Log.Info($"stage {ChapterIdx}-{StageIdx} starts");
        HideLobbyShell();
        if (Battle == null) return;
        Battle.GameObject.SetActive(true);
        PrepareStage();
        // The castle's top stands from the battle's first frame; its blocks come once the start has run.
        Battle.PlayerBlockGroup?.RaiseTop();
        Battle.SetChapterBackground(user.Chapteridx);
        root.UISystem.OpenUI<PopupInGameBottom>(bottom =>
        {
            if (serial != StartSerial || !IsAlive) return;
            bottom.Init();
            var row = Tables.Get<StageRewardInfo>()?.GetData((ChapterIdx, StageIdx));
            if (row == null) InGameBattle.ReportMissingRow(this, "StageRewardInfo", $"{ChapterIdx}-{StageIdx}");
            bottom.DifficultyComponent.Show(row?.difficulty ?? 1, () =>
            {
                if (serial == StartSerial && IsAlive && GameObject.ActiveInHierarchy) StartCoroutine(AfterBanner(serial));
            });
        });
    }

    /// <summary>Hides the lobby shell when it is open.</summary>
    private void HideLobbyShell()
    {
        var shell = Root.UISystem.GetUI<HUDTotal>();
        if (shell.Exists() && shell!.GameObject.ActiveSelf) shell.Hide();
    }

    private IEnumerator<object?> AfterBanner(int serial)
    {
        var castle = Battle!.PlayerBlockGroup;
        if (castle != null) yield return castle.PreloadBlocks();
        if (serial != StartSerial) yield break;
        if (CanShowLuckySpin()) OpenLuckySpin(serial);
        else BuildCastleAndStart(serial);
    }

    private bool _luckySpinFaultLogged;

    /// <summary>Opens the lucky spin; its close builds the castle. When the spin cannot be shown (the table has no
    /// effect to draw at the streak's tier, or the popup cannot be built) the stage goes on without an effect.</summary>
    private void OpenLuckySpin(int serial)
    {
        var ui = Root.UISystem;
        int tier = PopupLuckySpin.TierOf(0, Root.UserData.GetRecordCount(Config.RecordCountKeys.WinStreak));
        if (!PopupLuckySpin.HasDrawableRow(Tables.Get<LuckySpinInfo>()?.DataList, tier))
        {
            LuckySpinFault($"LuckySpinInfo has no effect with a weight above 0 at tier {tier}");
            BuildCastleAndStart(serial);
            return;
        }
        if (ui.GetUI<PopupLuckySpin>() != null || ui.IsLoading<PopupLuckySpin>())
        {
            ui.OpenUI<PopupLuckySpin>(null, () => BuildCastleAndStart(serial));
            return;
        }
        ui.PreLoadUI(typeof(PopupLuckySpin), loaded =>
        {
            if (loaded == null)
            {
                LuckySpinFault("the lucky-spin popup could not be built");
                BuildCastleAndStart(serial);
                return;
            }
            ui.OpenUI<PopupLuckySpin>(null, () => BuildCastleAndStart(serial));
        });
    }

    private void LuckySpinFault(string what)
    {
        if (_luckySpinFaultLogged) return;
        _luckySpinFaultLogged = true;
        Log.Error($"lucky spin: {what}; the battle goes on without an effect");
    }

    private void BuildCastleAndStart(int serial)
    {
        if (serial != StartSerial || !IsAlive || Battle == null) return;
        var root = Root;
        Battle.PlayerBlockGroup?.Init();
        Battle.StartWaveSpawn();
        InGameSkillTutorialCheck();
        if (root.UserData.Blockdata.Count == 1)
        {
            root.WaitTimeAndCallback(FirstBlockDelay, () =>
            {
                // The wait runs on the registry: the stage may have ended or been replaced meanwhile.
                if (serial != StartSerial || !IsAlive || Battle == null || !Battle.GameObject.ActiveInHierarchy) return;
                Battle.PlayerBlockGroup?.AddBlock(0, UpgradeTier.Rare);
            });
        }
        else OpenLevelUpRewardPopup();
    }

    /// <summary>The per-stage preparation of the start.</summary>
    private void PrepareStage()
    {
        var root = Root;
        var user = root.UserData;
        ReviveCount = 0;
        AdReviveCount = 0;
        GameFinishSequenceStarted = false;
        user.CurMode.StageData.InGameDataClear();
        root.ActionQueueSystem.ClearActions();
        root.TreasureHunterSystem.SyncPrevData();
        user.CurMode.StageData.IsStartBattle.Value = true;
        var now = TimeSystem.GetCurTime(GameObject.World);
        string ticks = now.Ticks.ToString(CultureInfo.InvariantCulture);
        Application.Preferences.SetString(TimeSystem.startstagetime, ticks);
        root.InGameSystem.DataClear();
        user.Playerdata.StageClear();

        string stageKey = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", ChapterIdx, StageIdx);
        int started = user.GetRecordCount(Config.RecordCountKeys.StartStage, stageKey);
        int allTime = user.GetRecordCount(Config.RecordCountKeys.StageClearAllTimeCount);
        user.AddRecordCount(Config.RecordCountKeys.TryStageClear, 1);
        if (allTime < 1)
        {
            user.AddRecordCount(Config.RecordCountKeys.StageClearAllTimeCount, 1 - allTime);
            Application.Preferences.SetString(TimeSystem.firststartstagetime, ticks);
            TimeSystem.InitFirstStagePlayTime(GameObject.World);
        }
        if (started == 0)
        {
            user.AddRecordCount(Config.RecordCountKeys.StartStage, 1, stageKey);
            KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_stage_start", new List<KvParameter>
            {
                new("chapter", ChapterIdx),
                new("stage", StageIdx),
                new("lucky", CanShowLuckySpin() ? 1 : 0),
            });
        }
    }

    internal bool CanShowLuckySpin()
    {
        var root = Root;
        return root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.LuckySpin)
            && root.UserData.GetRecordCount(Config.RecordCountKeys.WinStreak) > 0;
    }

    /// <summary>Opens the level-up choice: the legendary one after exactly one applied upgrade while its content is
    /// open, else the ordinary one, whose closing checks the add-block teaching.</summary>
    public void OpenLevelUpRewardPopup()
    {
        var root = Root;
        if (root.InGameUpgradeSystem.UpgradeCount == 1
            && root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.LevelUpRewardLegendary))
            root.UISystem.OpenUI<PopupLevelUpRewardLegendary>(p => p.Init());
        else
            root.UISystem.OpenUI<PopupLevelUpReward>(p => p.Init(null, false), RandAddBlockCheck);
    }

    /// <summary>Teaches the advert add-block button once: tutorial "4", then "3" when it ends; while the castle is
    /// full the lesson waits for a later level-up (the button takes no tap then).</summary>
    public void RandAddBlockCheck()
    {
        var root = Root;
        var tutorial = root.TutorialSystem;
        if (tutorial.IsClearTuto("4")) return;
        if (!root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InGameAddBlockAd)) return;
        if (Battle?.PlayerBlockGroup is { } castle && castle.Exists() && !castle.HasRoom) return;
        tutorial.StartTutorial("4", false);
        tutorial.OnActiveTutoEnd = () => tutorial.StartTutorial("3", false);
    }

    /// <summary>On chapter 1 stage 5, unlocks the first battle skill after 73 s of game time.</summary>
    private void InGameSkillTutorialCheck()
    {
        if (ChapterIdx != 1 || StageIdx != 5) return;
        int serial = StartSerial;
        InGameSkillTutorialWaitRoutine = Root.WaitTimeAndCallback(SkillTutorialDelay, () =>
        {
            InGameSkillTutorialWaitRoutine = default;
            if (serial != StartSerial || !IsAlive || ChapterIdx != 1 || StageIdx != 5) return;
            ShowSkillUnlock();
        });
    }

    private void ShowSkillUnlock()
    {
        var root = Root;
        root.GameSpeedSystem.StopGameSpeed(true, false);
        GameObject.World.Assets.InstantiateAsync(SkillUnlockEffect.Address, root.UISystem.UIRootT, go =>
        {
            var fx = go?.GetComponent<SkillUnlockEffect>();
            if (fx == null)
            {
                FinishSkillUnlock(null);
                return;
            }
            go!.Transform.LocalScale = Vector3.One;
            var skill = root.UISystem.GetUI<PopupInGameBottom>()?.GetTutorialSkill();
            var screen = GameObject.World.Screen;
            var start = new Vector3(screen.Width * 0.5f, screen.Height * 0.7f, 0);
            var end = skill != null ? skill.Transform.Position : start;
            fx.Set(start, end, 1, () => FinishSkillUnlock(skill));
        });
    }

    private void FinishSkillUnlock(SkillComponent? skill)
    {
        var root = Root;
        root.UserData.SetReward((int)Config.RewardType.SkillItem, 1, 1, true, Config.CurrencyUsage.None);
        root.TutorialSystem.StartTutorial("7", false);
        root.UserData.Tutorial.Remove("7");
        skill?.ShowPopupAnimation();
    }

    /// <summary>The sound player starts afresh when the stage object goes.</summary>
    public void UnLoad() => SoundPlayer.Instance?.Init();
}
