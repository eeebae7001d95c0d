using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>Remembers the running stage scene object, switches the scene of a game type, opens the lobby when the
/// scene has loaded and hands the running scene object to every other part as the type it asks for.</summary>
public class InGameSystem : IRegistryPart
{
    // ---- what this system uses, from the registry that owns it ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the in-game system is not attached to a registry");

    public void Attach(GameRoot root) => _root = root;

    /// <summary>The registered stage scene object; none before the first scene has created one.</summary>
    public InGameMode? CurInGame { get; set; }

    /// <summary><see cref="CurInGame"/> when it is a <typeparamref name="T"/>, else none.</summary>
    public T? GetInGame<T>() where T : InGameMode => CurInGame as T;

    public void RegisteInGame(InGameMode mode) => CurInGame = mode;

    /// <summary>The running game scene object.</summary>
    public InGameBase? Mode => GetInGame<InGameBase>();

    /// <summary>The stage root of the running game scene, once its asset has arrived.</summary>
    public InGameBaseStage? Stage => Mode?.Stage;

    /// <summary>The battle state of the running game scene.</summary>
    public InGameBattle? Battle => Stage?.Battle;

    /// <summary>The running game scene object, when the registry runs.</summary>

    /// <summary>Loads the scene of <paramref name="type"/> behind the loading screen; when it has loaded, runs
    /// <paramref name="action"/> and starts the music.</summary>
    public void ChangeMode(GameType type, Action? action)
    {
        GC.Collect();
        var root = Root;
        if (root.Loading.Exists()) root.Loading!.Show(true);
        root.SceneSystem.ChangeScene(type, () =>
        {
            action?.Invoke();
            SoundPlayer.Instance?.PlayBGM("bgm", false);
        });
    }

    /// <summary>Opens the currency top bar and the lobby shell; once the shell has loaded the loading screen fades
    /// out, and once the fade has finished the lobby's first-entry actions run.</summary>
    public void InitPopups()
    {
        var root = Root;
        root.InitCurrencyTop(null);
        OpenLobbyShell(() =>
        {
            Log.Info("lobby shown");
            void Ready()
            {
                Log.Info("lobby ready");
                root.ActionQueueSystem.OnFirstInitCall();
            }
            if (root.Loading.Exists()) root.Loading!.Hide(false, Ready);
            else Ready();
        });
    }

    /// <summary>Opens the lobby shell and calls back when it has loaded.</summary>
    private void OpenLobbyShell(Action onLoaded) => Root.UISystem.OpenUI<HUDTotal>(_ => onLoaded());

    /// <summary>Records in the interstitial pacing whether interstitial adverts are unlocked (every stage start).</summary>
    public void DataClear()
    {
        var root = Root;
        root.ShopSystem.InterAdData.IsContentsOpenShowAds =
            root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InterstitialAdsOpen);
    }
}
