using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the battle parts that later work builds: the Parts' names with safe defaults.

/// <summary>The advert money-boost offer (stand-in).</summary>
public class AdsAbilitySystem
{
    public void Init() { }
    public void UpdateOneSecond() { }
}

/// <summary>Created by the registry; no members of its own.</summary>
public class StageWaveSystem { }

/// <summary>A content with an advert timer; nothing fills the registry's list.</summary>
public interface IAdTimeContents { }

/// <summary>The battle camera controller (stand-in): holds the camera and its vertical bounds; shakes are counted.</summary>
public class PanAndZoom : Component
{
    public Camera? Camera;
    public float BoundMinY = float.NegativeInfinity;
    public float BoundMaxY = float.PositiveInfinity;
    public int ShakeCount { get; private set; }

    public void SetBoundMinY(float value) => BoundMinY = value;
    public void SetBoundMaxY(float value) => BoundMaxY = value;

    public void SelectCamShake(float duration, float strength, int vibrato, float randomness)
    {
        _ = (duration, strength, vibrato, randomness);
        ShakeCount++;
    }
}

/// <summary>A floating battle label (stand-in): follows nothing yet.</summary>
public class InGameFloatingUI : Component
{
    public Transform? FollowTrans;
    public virtual void Init(Transform? parent) => FollowTrans = parent;
}

[FloatUIPath("UI/InGame/InGameHpProgress", true)]
public class InGameHpProgress : InGameFloatingUI
{
    public double CurHp;
    public double MaxHp;

    public void SetHpText(double curhp, double maxhp)
    {
        CurHp = curhp;
        MaxHp = maxhp;
    }
}

[FloatUIPath("UI/InGame/InGameBlockCount", true)]
public class InGameBlockCount : InGameFloatingUI
{
    public int BlockCount;
    public void SetBlockCount(int blockcount) => BlockCount = blockcount;
}

[FloatUIPath("UI/InGame/DoubleShotFloatingUI", true)]
public class DoubleShotFloatingUI : InGameFloatingUI
{
    public Vector3 Position;
    public void Set(Vector3 position) => Position = position;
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
    public int InitCount { get; private set; }

    public void Init()
    {
        InitCount++;
        SkillGroup?.Init();
    }

    public SkillComponent? GetTutorialSkill() => SkillGroup?.GetTutorialSkill();

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupInGameBottom>(nameof(PopupInGameBottom), parent, UIBaseType.Popup);
        ui.DifficultyComponent = ui.GameObject.AddComponent<InGameDifficultyComponent>();
        SkillBarPlacement.AttachToBattleUI(ui);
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

/// <summary>Registers the stand-in battle screens and labels at their addresses.</summary>
public static class BattleStandInAssets
{
    public static void Register(AssetRegistry assets)
    {
        Screen<PopupInGameBottom>(assets, PopupInGameBottom.Build);
        Screen<PopupLuckySpin>(assets, PopupLuckySpin.Build);
        Screen<PopupLevelUpReward>(assets, PopupLevelUpReward.Build);
        Screen<PopupLevelUpRewardLegendary>(assets, PopupLevelUpRewardLegendary.Build);
        Screen<PageFade>(assets, PageFade.Build);
        Label<InGameHpProgress>(assets);
        Label<InGameBlockCount>(assets);
        Label<DoubleShotFloatingUI>(assets);
    }

    private static void Screen<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }

    private static void Label<T>(AssetRegistry assets) where T : Component, new()
    {
        var attr = (FloatUIPathAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(FloatUIPathAttribute))!;
        if (!assets.HasPrefab(attr.Path))
            assets.RegisterPrefab(attr.Path, parent =>
            {
                var go = new GameObject(typeof(T).Name, parent, rectTransform: true);
                go.AddComponent<T>();
                return go;
            });
    }
}
