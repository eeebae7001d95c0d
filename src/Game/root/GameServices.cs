using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon;

/// <summary>
/// What the game's parts ask of the rest of the game and of the host through a replaceable entry, one set per world:
/// each entry defaults to the game's own implementation (sound player, atlas manager, texts, the registry's
/// screens), a host sets what only it can do (off-screen rendering), and a test replaces entries on its own world
/// without touching any other. A component reaches its world's set with <c>this.Services()</c>, code without a
/// world at hand with <see cref="Current"/>.
/// </summary>
public sealed class GameServices
{
    /// <summary>The set of the running flow's world.</summary>
    public static GameServices Current => World.Current.Local<GameServices>();

    public static GameServices Of(World world) => world.Local<GameServices>();

    // ---- the common widgets ----

    /// <summary>Opens the "not enough coins" popup and calls back once it has loaded. The lobby owns the popup;
    /// by default it opens in the running game, and outside one the request is logged and the callback runs at once.</summary>
    public Action<Action> OpenCoinInsufficient { get; set; } = DefaultOpenCoinInsufficient;

    /// <summary>Plays an effect sound by key ("btn") through the sound player; silent while none is loaded.</summary>
    public Action<string> PlaySound { get; set; } = DefaultPlaySound;

    /// <summary>The player record the buy buttons read and spend from.</summary>
    public Func<UserDataSystem?> UserData { get; set; } = static () => GameRoot.HasInstance ? GameRoot.Instance.UserData : null;

    /// <summary>A sprite by atlas and name, through the atlas manager.</summary>
    public Func<string, string, Sprite?> GetSprite { get; set; } = DefaultSprite;

    /// <summary>The icon of a reward (type, index), as the atlas manager names it.</summary>
    public Func<int, int, Sprite?> GetRewardImg { get; set; } = DefaultRewardImg;

    /// <summary>A localised text by key (the missing-key text while no texts are loaded).</summary>
    public Func<string, string> GetText { get; set; } = DefaultText;

    /// <summary>A short countdown text for whole seconds left: the game's short duration text.</summary>
    public Func<long, string> TimeTextShort { get; set; } = DefaultTimeText;

    /// <summary>The count text of a reward (type, index, count).</summary>
    public Func<int, int, double, string> RewardCountText { get; set; } = static (_, _, count) => KvUtility.CalculateMoneyToString(count);

    /// <summary>The game clock.</summary>
    public Func<DateTime> Now { get; set; } = static () => TimeSystem.GetCurTime();

    /// <summary>The registry's game type (Main or seasonal).</summary>
    public Func<GameType> CurGameType { get; set; } = static () => GameRoot.HasInstance ? GameRoot.Instance.CurGameType : default;

    // ---- screens ----

    /// <summary>A text colour by key (the settings asset's, white for an unknown key).</summary>
    public Func<string, Color> TextColor { get; set; } = static key => Config.Instance?.GetTextColor(key) ?? Color.White;

    /// <summary>The currency top bar the screens set when they come on top: the registry's.</summary>
    public Func<HudCurrencyTop?> CurrencyTop { get; set; } = static () => GameRoot.HasInstance ? GameRoot.Instance.CurrencyTop : null;

    /// <summary>Whether the offer-wall reward can still be received.</summary>
    public Func<bool> CanReceiveFreecash { get; set; } = ProjectUtility.IsReceivableFreecashReward;

    /// <summary>Opens the lobby queue's popups and pages (tests may put a recording one in place).</summary>
    public ILobbyPopupOpener LobbyPopups { get; set; } = new LobbyPopupOpener();

    /// <summary>A sprite by atlas name and sprite name; the atlas service sets it when it starts.</summary>
    public Func<string, string, Sprite?>? SpriteLookup { get; set; }

    /// <summary>Set by a host that can draw a camera off-screen: (camera, layer, width, height) → RGBA pixels, rows
    /// from the top.</summary>
    public Func<Camera, int, int, int, byte[]?>? SnapshotRenderer { get; set; }

    /// <summary>The effects pool used where no registry runs (demo scenes and tools).</summary>
    public EffectSystem? StandaloneEffects { get; set; }

    /// <summary>The effects pool: the registry's while one runs, else <see cref="StandaloneEffects"/>.</summary>
    public EffectSystem? Effects => GameRoot.HasInstance ? GameRoot.Instance.EffectSystem : StandaloneEffects;

    // ---- rolls, texts, identity ----

    /// <summary>The generator of the rolls made outside a battle (a running battle rolls with its own).</summary>
    public Random Random { get; set; } = new();

    // ---- the automation driver ----

    /// <summary>Whether the driver's error replies carry the failure's full stack trace (in Debug builds only, since it
    /// names the build's source files); otherwise they carry its type and chain of methods.</summary>
    public bool IncludeErrorTraces { get; set; } = KvErrors.TracesByDefault;

    /// <summary>The folders the device facts are read from.</summary>
    public string ProcFolder { get; set; } = "/proc";
    public string DmiFolder { get; set; } = "/sys/class/dmi/id";
    /// <summary>The file that names the distribution.</summary>
    public string OsReleaseFile { get; set; } = "/etc/os-release";

    // ---- defaults ----

    private static void DefaultOpenCoinInsufficient(Action onLoaded)
    {
        if (GameRoot.HasInstance)
        {
            LobbyPopupScreens.OpenCoinInsufficient(onLoaded);
            return;
        }
        Log.Info("PopupCoinInsufficent: not enough coins (no lobby popup registered)");
        onLoaded();
    }

    private static void DefaultPlaySound(string key) => SoundPlayer.Instance?.PlaySound(key);

    /// <summary>Atlases are named by the members of <see cref="Atlas"/>; any other name is looked up among the
    /// painted atlases directly.</summary>
    private static Sprite? DefaultSprite(string atlas, string name) =>
        Enum.TryParse<Atlas>(atlas, ignoreCase: false, out var a) && a.ToString() == atlas
            ? AtlasManager.Find(a, name)
            : SpriteAtlases.GetSprite(atlas, name);

    private static Sprite? DefaultRewardImg(int type, int index)
    {
        var manager = AtlasManager.GetInstance();
        if (manager.Exists()) return manager.GetRewardImg(type, index);
        var name = AtlasManager.GetRewardImgName(type, index);
        return string.IsNullOrEmpty(name) ? null : AtlasManager.Find(Atlas.Atlas_UI_Common, name);
    }

    private static string DefaultText(string key) => LocalizeExtention.GetString(key);

    private static string DefaultTimeText(long seconds) =>
        ProjectUtility.GetTimeStringFormattingShort((int)Math.Clamp(seconds, 0, int.MaxValue));
}

public static class GameServicesExtensions
{
    /// <summary>The services of the world <paramref name="component"/> lives in.</summary>
    public static GameServices Services(this Component component) => component.GameObject.World.Local<GameServices>();
}
