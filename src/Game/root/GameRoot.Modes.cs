using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon;

/// <summary>The registry's game modes and the soft restart, and the small services screens ask of it: the top bar,
/// where a flying reward ends, the cheat window, and calls after a wait on the registry's own object.</summary>
public sealed partial class GameRoot
{
    // ---- game mode ----

    public void ChangeGameType(GameType type, bool changeData, Action? callBackAction, bool isForce)
    {
        if (!isForce && type == CurGameType) return;
        TutorialSystem.ClearRegisiter();
        CurGameType = type;
        if (type is GameType.Main or GameType.Event or GameType.Travel)
        {
            InGameSystem.ChangeMode(type, callBackAction);
            if (WorldCanvas.Exists()) WorldCanvas.Transform.LocalScale = new Vector3(WorldCanvasScale);
        }
        if (changeData && type == GameType.Event) UserData.ChangeDataMode(DataState.Event);
    }

    public void InitGameType()
    {
        CurGameType = GameType.None;
        UserData.InitDataState();
    }

    /// <summary>The soft restart: re-reads the save and starts the systems again without restarting the process.
    /// Only the plain restart exists (<paramref name="changeQuality"/> is ignored).</summary>
    public void ReLoadGame(bool changeQuality)
    {
        if (changeQuality) Log.Warning("a restart for a graphics-quality change is not built: restarting plainly");
        ReLoadGame();
    }

    /// <summary>The soft restart after a cloud load: saves, unloads the battle, reloads the save after one
    /// second of game time and starts the systems again on the same objects.</summary>
    internal void ReLoadGame()
    {
        UserData.Save(true);
        KvUtility.SetActiveCheck(BasicDim, true);
        if (InGameSystem.CurInGame.Exists()) InGameSystem.CurInGame.UnLoad(false);
        InitGameType();
        KvUtility.SetActiveCheck(BasicDim, false);
        if (Loading.Exists()) Loading.Show(true);
        EffectSystem.Clear();
        UISystem.UnLoadUIAll(false);
        ContentsOpenSystem.UnLoad();
        WaitTimeAndCallback(1f, () =>
        {
            UserData.Load();
            PluginSystem.Attribution.SetCustomerUserId(UserData.UUID.ToString(CultureInfo.InvariantCulture));
            PluginSystem.ShowAppOpenAdIfAvailable();
            StartSystems(restart: true);
            FreecashSystem.Init(UserData.UUID.ToString(CultureInfo.InvariantCulture));
            ChangeGameType(UserData.LastMode, false, () => { if (Loading.Exists()) Loading.Hide(true); }, true);
        });
    }

    // ---- what screens ask of the registry ----

    public RectTransform? GetMainCanvasTR => MainCanvas.Exists() ? MainCanvas.RectTransform : null;

    public void InitCurrencyTop(Action? successcallback)
    {
        if (CurrencyTop.Exists()) return;
        UISystem.OpenUI<HudCurrencyTop>(top =>
        {
            CurrencyTop = top;
            successcallback?.Invoke();
        });
    }

    /// <summary>Where a flying reward ends: the top bar's icon of its currency or energy window, else the centre
    /// of the battle camera's view.</summary>
    public Vector3 GetRewardEndPos(Config.RewardType rewardType, int rewardIdx, int type)
    {
        Transform? icon = null;
        if (CurrencyTop.Exists())
        {
            if (rewardType == Config.RewardType.EnergyMaxTime) icon = CurrencyTop.EnergyIconTr;
            else if (rewardType == Config.RewardType.Currency)
                icon = (Config.CurrencyID)rewardIdx switch
                {
                    Config.CurrencyID.SilverCoin => CurrencyTop.SilverCoinIconTr,
                    Config.CurrencyID.Jelly => CurrencyTop.JellyIconTr,
                    Config.CurrencyID.AdTicket => CurrencyTop.AdTicketIconTr,
                    _ => null,
                };
        }
        if (icon.Exists()) return icon.Position;
        var mode = InGameSystem.CurInGame;
        var screen = GameObject.World.Screen;
        return mode.Exists()
            ? new Vector3(mode.CamPixelWidth / 2f, mode.CamPixelHeight / 2f, 0)
            : new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
    }

    public void SetCheatWindow(bool value)
    {
        if (CheatWindow.Exists()) CheatWindow.SetActive(value);
    }

    // ---- waiting helpers ----

    public RoutineHandle WaitTimeAndCallback(float time, Action? callback) => StartCoroutine(WaitThen(new WaitForSeconds(time), callback));

    public RoutineHandle WaitRealTimeAndCallback(float time, Action? callback) => StartCoroutine(WaitThen(new WaitForSecondsRealtime(time), callback));

    public RoutineHandle WaitEndFrameCallback(Action? callback) => StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, callback));

    private static IEnumerator<object?> WaitThen(object wait, Action? callback)
    {
        yield return wait;
        callback?.Invoke();
    }

    // ---- the start-up's steps, by their old names ----


}
