using Kestavon.Engine;

namespace Kestavon;

/// <summary>
/// What the common widgets need from the screens, sound, atlases and texts, in one place, so the widgets work
/// in tests that stub them. Each entry defaults to the game's own system (sound player, atlas manager, texts,
/// duration texts); tests and the lobby replace them.
/// </summary>
public static class WidgetServices
{
    /// <summary>Opens the "not enough coins" popup and calls back once it has loaded. The lobby owns the popup;
    /// by default it opens in the running game, and outside one the request is logged and the callback runs at once.</summary>
    public static Action<Action> OpenCoinInsufficient { get; set; } = DefaultOpenCoinInsufficient;

    /// <summary>Plays an effect sound by key ("btn") through the sound player; silent while none is loaded.</summary>
    public static Action<string> PlaySound { get; set; } = DefaultPlaySound;

    /// <summary>The player record the buy buttons read and spend from.</summary>
    public static Func<UserDataSystem?> UserData { get; set; } = static () => GameRoot.HasInstance ? GameRoot.Instance.UserData : null;

    /// <summary>A sprite by atlas and name, through the atlas manager.</summary>
    public static Func<string, string, Sprite?> GetSprite { get; set; } = DefaultSprite;

    /// <summary>The icon of a reward (type, index), as the atlas manager names it.</summary>
    public static Func<int, int, Sprite?> GetRewardImg { get; set; } = DefaultRewardImg;

    /// <summary>A localised text by key (the missing-key text while no texts are loaded).</summary>
    public static Func<string, string> GetText { get; set; } = DefaultText;

    /// <summary>A short countdown text for whole seconds left: the game's short duration text.</summary>
    public static Func<long, string> TimeTextShort { get; set; } = DefaultTimeText;

    /// <summary>The count text of a reward (type, index, count).</summary>
    public static Func<int, int, double, string> RewardCountText { get; set; } = static (_, _, count) => KvUtility.CalculateMoneyToString(count);

    /// <summary>The game clock.</summary>
    public static Func<DateTime> Now { get; set; } = static () => TimeSystem.GetCurTime();

    /// <summary>The registry's game type (Main or seasonal).</summary>
    public static Func<GameType> CurGameType { get; set; } = static () => GameRoot.HasInstance ? GameRoot.Instance.CurGameType : default;

    public const string CommonAtlas = "Atlas_UI_Common";

    public static void ResetDefaults()
    {
        OpenCoinInsufficient = DefaultOpenCoinInsufficient;
        PlaySound = DefaultPlaySound;
        UserData = static () => GameRoot.HasInstance ? GameRoot.Instance.UserData : null;
        GetSprite = DefaultSprite;
        GetRewardImg = DefaultRewardImg;
        GetText = DefaultText;
        TimeTextShort = DefaultTimeText;
        RewardCountText = static (_, _, count) => KvUtility.CalculateMoneyToString(count);
        Now = static () => TimeSystem.GetCurTime();
        CurGameType = static () => GameRoot.HasInstance ? GameRoot.Instance.CurGameType : default;
    }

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

    /// <summary>The reward-type row, or null when the tables are not loaded or hold no such row.</summary>
    public static RewardTypeInfoData? RewardRow(int type, int index) => Tables.Get<RewardTypeInfo>()?.GetData((type, index));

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
