using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the battle parts that later work builds: the Parts' names with safe defaults.

/// <summary>Created by the registry; no members of its own.</summary>
public class StageWaveSystem { }

/// <summary>A content with an advert timer; nothing fills the registry's list.</summary>
public interface IAdTimeContents { }

/// <summary>A field gate (stand-in): keeps its settings.</summary>
public class BulletEffecter : Component
{
    public int Multiplier;
    public float Length;

    public void Set(int multiplier, float length)
    {
        Multiplier = multiplier;
        Length = length;
    }

    /// <summary>Acts on a bullet entering the gate (stand-in: nothing).</summary>
    public void Effect(Bullet bullet) { _ = bullet; }
}

/// <summary>The difficulty banner (stand-in): reports completion on the next frame.</summary>
public class InGameDifficultyComponent : Component
{
    public int Difficulty;

    public void Show(int difficulty, Action? onComplete)
    {
        Difficulty = difficulty;
        if (GameRoot.HasInstance) GameRoot.Instance.WaitEndFrameCallback(onComplete);
        else onComplete?.Invoke();
    }
}

/// <summary>The battle bottom bar (stand-in): an invisible screen with its difficulty banner.</summary>
[UIPath("UI/Popup/PopupInGameBottom")]
public class PopupInGameBottom : UIBase
{
    public InGameDifficultyComponent DifficultyComponent = null!;
    /// <summary>The wave warning banner (none on the stand-in bar).</summary>
    public StateAnimator? WarningAnimator;
    /// <summary>Where experience stars fly (none on the stand-in bar: experience is added at once).</summary>
    public Transform? ExpSliderFillPoint;
    public SkillGroup? SkillGroup;
    /// <summary>The wave preview strip.</summary>
    public StageViewComponent? ViewComponent;
    public AdAddButtonComponent? AdAddBlockComponent;
    public AdsButton? AdAddBlockBtn;
    public GameObject? FreeTextObj;
    public int InitCount { get; private set; }

    public void Init()
    {
        InitCount++;
        SkillGroup?.Init();
        BattleBarParts.InitForBattle(this);
    }

    public SkillComponent? GetTutorialSkill() => SkillGroup?.GetTutorialSkill();

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupInGameBottom>(nameof(PopupInGameBottom), parent, UIBaseType.Popup);
        ui.DifficultyComponent = ui.GameObject.AddComponent<InGameDifficultyComponent>();
        SkillBarPlacement.AttachToBattleUI(ui);
        BattleBarParts.AttachToBattleUI(ui);
        return ui.GameObject;
    }
}

/// <summary>The lucky spin of the stage start (stand-in): grants nothing and closes at once.</summary>
[UIPath("UI/Popup/PopupLuckySpin")]
public class PopupLuckySpin : UIBase
{
    public override void OnShowAfter()
    {
        base.OnShowAfter();
        Hide();
    }

    public static GameObject Build(Transform? parent) =>
        ScreenKit.Root<PopupLuckySpin>(nameof(PopupLuckySpin), parent, UIBaseType.Popup).GameObject;
}

/// <summary>The level-up choice (stand-in): offers nothing and closes at once.</summary>
[UIPath("UI/Popup/PopupLevelUpReward")]
public class PopupLevelUpReward : UIBase
{
    public void Init(List<InGameUpgrade>? presets, bool showSkip)
    {
        _ = (presets, showSkip);
        Hide();
    }

    public static GameObject Build(Transform? parent) =>
        ScreenKit.Root<PopupLevelUpReward>(nameof(PopupLevelUpReward), parent, UIBaseType.Popup).GameObject;
}

/// <summary>The legendary level-up choice (stand-in): closes at once.</summary>
[UIPath("UI/Popup/PopupLevelUpRewardLegendary")]
public class PopupLevelUpRewardLegendary : UIBase
{
    public void Init() => Hide();

    public static GameObject Build(Transform? parent) =>
        ScreenKit.Root<PopupLevelUpRewardLegendary>(nameof(PopupLevelUpRewardLegendary), parent, UIBaseType.Popup).GameObject;
}

/// <summary>The full-screen fade page (stand-in): waits the fade-in on real time, runs the hand-back, closes.</summary>
[UIPath("UI/Page/PageFade")]
public class PageFade : UIBase
{
    public void Set(Action? underCover)
    {
        GameRoot.Instance.WaitRealTimeAndCallback(0.5f, () =>
        {
            underCover?.Invoke();
            if (IsAlive) Hide();
        });
    }

    public static GameObject Build(Transform? parent) =>
        ScreenKit.Root<PageFade>(nameof(PageFade), parent, UIBaseType.Page).GameObject;
}

/// <summary>A level-up upgrade (stand-in).</summary>
public class InGameUpgrade { }

public partial class InGameBaseStage
{
    /// <summary>How often the win sequence started (stand-in of the win sequence).</summary>
    public int WinSequenceStarts { get; private set; }

    /// <summary>The win sequence (stand-in): marks the stage as finishing, once.</summary>
    public IEnumerator<object?> GameWinSequence()
    {
        if (GameFinishSequenceStarted) yield break;
        GameFinishSequenceStarted = true;
        WinSequenceStarts++;
    }

    /// <summary>How often the lose sequence started (stand-in of the lose sequence).</summary>
    public int LoseSequenceStarts { get; private set; }

    /// <summary>The lose sequence (stand-in): marks the stage as finishing, once.</summary>
    public IEnumerator<object?> GameOverSequence()
    {
        if (GameFinishSequenceStarted) yield break;
        GameFinishSequenceStarted = true;
        LoseSequenceStarts++;
    }

    /// <summary>Back to the lobby (stand-in of the result's return): cancels the pending skill unlock, switches the
    /// battle off and tears the stage down.</summary>
    public void ReturnMainScreen()
    {
        if (InGameSkillTutorialWaitRoutine.IsRunning) GameRoot.Instance.StopCoroutine(InGameSkillTutorialWaitRoutine);
        InGameSkillTutorialWaitRoutine = default;
        CancelPendingStart();
        Battle?.StageClear();
        if (Battle != null) Battle.GameObject.SetActive(false);
    }
}

/// <summary>Registers the stand-in battle screens at their addresses.</summary>
public static class BattleStandInAssets
{
    public static void Register(AssetRegistry assets)
    {
        Screen<PopupInGameBottom>(assets, PopupInGameBottom.Build);
        Screen<PopupLuckySpin>(assets, PopupLuckySpin.Build);
        Screen<PopupLevelUpReward>(assets, PopupLevelUpReward.Build);
        Screen<PopupLevelUpRewardLegendary>(assets, PopupLevelUpRewardLegendary.Build);
        Screen<PageFade>(assets, PageFade.Build);
    }

    private static void Screen<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }
}
