using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the battle: only what the registry calls; the battle replaces them.

/// <summary>The battle scene root (stand-in).</summary>
public class InGameMode : Component
{
    public float CamPixelWidth { get; protected set; } = 1080;
    public float CamPixelHeight { get; protected set; } = 1920;
    /// <summary>The battle camera's touching flag; cleared on pause and resume.</summary>
    public bool isTouching;
    public virtual void UnLoad(bool nextStage) => GameRoot.Instance.UISystem.UnLoadUIAll(nextStage);
}

/// <summary>Holder of the running battle (stand-in): switches modes through the scene system.</summary>
public class InGameSystem
{
    public InGameMode? CurInGame { get; set; }

    public void ChangeMode(GameType type, Action? action)
    {
        var root = GameRoot.Instance;
        if (root.Loading.Exists()) root.Loading.Show(true);
        root.SceneSystem.ChangeScene(type, () =>
        {
            if (type == GameType.Main) InitPopups();
            action?.Invoke();
        });
    }

    /// <summary>Opens the top bar and the lobby shell; once the shell has loaded the loading screen fades out, and
    /// when the fade has finished the lobby queue runs its first-entry popups.</summary>
    public void InitPopups()
    {
        var root = GameRoot.Instance;
        if (World.Current.Assets.HasPrefab(root.UISystem.GetUIPath<HudCurrencyTop>())) root.InitCurrencyTop(null);
        root.UISystem.OpenUI<HUDTotal>(_ =>
        {
            if (root.Loading.Exists()) root.Loading!.Hide(false, root.ActionQueueSystem.OnFirstInitCall);
            else root.ActionQueueSystem.OnFirstInitCall();
        });
    }
}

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
