using Kestavon.Automation;
using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon;

/// <summary>
/// What the game's parts ask of the rest of the game and of the host through a replaceable entry, one set per world:
/// each entry defaults to the game's own implementation (sound player, atlas manager, texts, the registry's
/// screens), a host sets what only it can do (off-screen rendering), and a test replaces entries on its own world
/// without touching any other. A component reaches its world's set with <c>this.Services()</c>, other code with
/// <see cref="Of"/>; the defaults that need the registry take their own world's.
/// </summary>
public sealed class GameServices
{

    /// <summary><paramref name="world"/>'s set.</summary>
    public static GameServices Of(World world)
    {
        var services = world.Local<GameServices>();
        services._world ??= world;
        return services;
    }

    /// <summary>The world this set belongs to (known from its first look-up through <see cref="Of"/>).</summary>
    private World? _world;

    /// <summary>This set's world's registry, while one runs.</summary>
    private GameRoot? Registry => _world is { } world ? GameRoot.Of(world) : null;

    public GameServices()
    {
        OpenCoinInsufficient = DefaultOpenCoinInsufficient;
        UserData = () => Registry?.UserData;
        GetText = DefaultText;
        TimeTextShort = DefaultTimeText;
        CurGameType = () => Registry?.CurGameType ?? default;
        CurrencyTop = () => Registry?.CurrencyTop;
        CanReceiveFreecash = () => IsReceivableFreecashReward(_world!.Registry());
        Now = () => TimeSystem.GetCurTime(_world!);
        GetSprite = DefaultSprite;
        GetRewardImg = DefaultRewardImg;
    }

    // ---- the common widgets ----

    /// <summary>Opens the "not enough coins" popup and calls back once it has loaded. The lobby owns the popup;
    /// by default it opens in the running game, and outside one the request is logged and the callback runs at once.</summary>
    public Action<Action> OpenCoinInsufficient { get; set; }

    /// <summary>Plays an effect sound by key ("btn") through the sound player; silent while none is loaded.</summary>
    public Action<string> PlaySound { get; set; } = DefaultPlaySound;

    /// <summary>The player record the buy buttons read and spend from.</summary>
    public Func<UserDataSystem?> UserData { get; set; }

    /// <summary>A sprite by atlas and name, through the atlas manager.</summary>
    public Func<string, string, Sprite?> GetSprite { get; set; }

    /// <summary>The icon of a reward (type, index), as the atlas manager names it.</summary>
    public Func<int, int, Sprite?> GetRewardImg { get; set; }

    /// <summary>A localised text by key (the missing-key text while no texts are loaded).</summary>
    public Func<string, string> GetText { get; set; }

    /// <summary>A short countdown text for whole seconds left: the game's short duration text.</summary>
    public Func<long, string> TimeTextShort { get; set; }

    /// <summary>The count text of a reward (type, index, count).</summary>
    public Func<int, int, double, string> RewardCountText { get; set; } = static (_, _, count) => KvUtility.CalculateMoneyToString(count);

    /// <summary>The game clock.</summary>
    public Func<DateTime> Now { get; set; }

    /// <summary>The registry's game type (Main or seasonal).</summary>
    public Func<GameType> CurGameType { get; set; }

    // ---- screens ----

    /// <summary>A text colour by key (the settings asset's, white for an unknown key).</summary>
    public Func<string, Color> TextColor { get; set; } = static key => Config.Instance?.GetTextColor(key) ?? Color.White;

    /// <summary>The currency top bar the screens set when they come on top: the registry's.</summary>
    public Func<HudCurrencyTop?> CurrencyTop { get; set; }

    /// <summary>Whether the offer-wall reward can still be received.</summary>
    public Func<bool> CanReceiveFreecash { get; set; }

    /// <summary>Opens the lobby queue's popups and pages (tests may put a recording one in place).</summary>
    public ILobbyPopupOpener LobbyPopups { get => _lobbyPopups ??= new LobbyPopupOpener(_world!); set => _lobbyPopups = value; }
    private ILobbyPopupOpener? _lobbyPopups;

    /// <summary>A sprite by atlas name and sprite name; the atlas service sets it when it starts.</summary>
    public Func<string, string, Sprite?>? SpriteLookup { get; set; }

    /// <summary>Set by a host that can draw a camera off-screen: (camera, layer, width, height) → RGBA pixels, rows
    /// from the top.</summary>
    public Func<Camera, int, int, int, byte[]?>? SnapshotRenderer { get; set; }

    /// <summary>The effects pool used where no registry runs (demo scenes and tools).</summary>
    public EffectSystem? StandaloneEffects { get; set; }

    /// <summary>The effects pool: the registry's while one runs, else <see cref="StandaloneEffects"/>.</summary>
    public EffectSystem? Effects => Registry is { } root ? root.EffectSystem : StandaloneEffects;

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

    private void DefaultOpenCoinInsufficient(Action onLoaded)
    {
        if (Registry != null)
        {
            LobbyPopupScreens.OpenCoinInsufficient(Registry, onLoaded);
            return;
        }
        Log.Info("PopupCoinInsufficent: not enough coins (no lobby popup registered)");
        onLoaded();
    }

    private static void DefaultPlaySound(string key) => SoundPlayer.Instance?.PlaySound(key);

    /// <summary>Atlases are named by the members of <see cref="Atlas"/>; any other name is looked up among the
    /// painted atlases directly.</summary>
    private Sprite? DefaultSprite(string atlas, string name) =>
        Enum.TryParse<Atlas>(atlas, ignoreCase: false, out var a) && a.ToString() == atlas
            ? AtlasManager.Find(_world!, a, name)
            : SpriteAtlases.GetSprite(atlas, name);

    private Sprite? DefaultRewardImg(int type, int index)
    {
        var manager = AtlasManager.Of(_world!);
        if (manager.Exists()) return manager.GetRewardImg(type, index);
        var name = AtlasManager.GetRewardImgName(type, index);
        return string.IsNullOrEmpty(name) ? null : AtlasManager.Find(_world!, Atlas.Atlas_UI_Common, name);
    }

    private string DefaultText(string key) => Tables.Get<Localize>().GetString(_world, key);

    /// <summary>Whether the offer wall may pay out: its content open, the country the advert service reports
    /// allowed and the account not yet linked.</summary>
    public static bool IsReceivableFreecashReward(GameRoot root) =>
        root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.Freecash)
        && FreecashSystem.IsAllowCountryCode(root.GameObject.World, root.PluginSystem.ADProp.Service.CountryCode)
        && root.UserData.GetRecordValue(Config.RecordKeys.FreecashLinked) != 1;

    /// <summary>The generator of gameplay rolls in <paramref name="world"/>: the running battle's own while one
    /// runs, else the world's.</summary>
    public static Random RollsOf(World world) =>
        GameRoot.Of(world)?.InGameSystem.GetInGame<InGameBase>()?.Stage?.Battle is { IsActiveAndEnabled: true } battle
            ? battle.Random : Of(world).Random;

    private string DefaultTimeText(long seconds) =>
        ProjectUtility.GetTimeStringFormattingShort(_world, (int)Math.Clamp(seconds, 0, int.MaxValue));
}

public static class GameServicesExtensions
{
    /// <summary>The services of the world <paramref name="component"/> lives in.</summary>
    public static GameServices Services(this Component component) => GameServices.Of(component.GameObject.World);
}
