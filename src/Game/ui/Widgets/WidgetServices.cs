using Kestavon.Engine;

namespace Kestavon;

/// <summary>
/// What the common widgets need from the screens, sound, atlases and texts, in one place, so the widgets work
/// before (and without) those systems. Each entry has a working default; the owning systems replace them.
/// </summary>
public static class WidgetServices
{
    /// <summary>Opens the "not enough coins" popup and calls back once it has loaded. The lobby owns the popup;
    /// by default the request is logged and the callback runs at once.</summary>
    public static Action<Action> OpenCoinInsufficient { get; set; } = DefaultOpenCoinInsufficient;

    /// <summary>Plays an effect sound by key ("btn"); silent by default.</summary>
    public static Action<string> PlaySound { get; set; } = static _ => { };

    /// <summary>The player record the buy buttons read and spend from.</summary>
    public static Func<UserDataSystem?> UserData { get; set; } = static () => GameRoot.HasInstance ? GameRoot.Instance.UserData : null;

    /// <summary>A sprite by atlas and name.</summary>
    public static Func<string, string, Sprite?> GetSprite { get; set; } = static (atlas, name) => SpriteAtlases.GetSprite(atlas, name);

    /// <summary>The icon of a reward (type, index): the image column of its reward-type row in the common atlas.</summary>
    public static Func<int, int, Sprite?> GetRewardImg { get; set; } = DefaultRewardImg;

    /// <summary>A localised text by key (the key itself while no texts are loaded).</summary>
    public static Func<string, string> GetText { get; set; } = DefaultText;

    /// <summary>A short countdown text for whole seconds left.</summary>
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
        PlaySound = static _ => { };
        UserData = static () => GameRoot.HasInstance ? GameRoot.Instance.UserData : null;
        GetSprite = static (atlas, name) => SpriteAtlases.GetSprite(atlas, name);
        GetRewardImg = DefaultRewardImg;
        GetText = DefaultText;
        TimeTextShort = DefaultTimeText;
        RewardCountText = static (_, _, count) => KvUtility.CalculateMoneyToString(count);
        Now = static () => TimeSystem.GetCurTime();
        CurGameType = static () => GameRoot.HasInstance ? GameRoot.Instance.CurGameType : default;
    }

    private static void DefaultOpenCoinInsufficient(Action onLoaded)
    {
        Log.Info("PopupCoinInsufficent: not enough coins (no lobby popup registered)");
        onLoaded();
    }

    /// <summary>The reward-type row, or null when the tables are not loaded or hold no such row.</summary>
    public static RewardTypeInfoData? RewardRow(int type, int index) => Tables.Get<RewardTypeInfo>()?.GetData((type, index));

    private static Sprite? DefaultRewardImg(int type, int index)
    {
        var row = RewardRow(type, index);
        string? name = row?.image;
        if (string.IsNullOrEmpty(name) && type == (int)Config.RewardType.Currency)
            name = (Config.CurrencyID)index switch
            {
                Config.CurrencyID.SilverCoin => "Common_Icon_Goods_SilverCoin",
                Config.CurrencyID.Jelly => "Common_Icon_Goods_Jelly",
                Config.CurrencyID.Cash => "Common_Icon_Goods_Cash",
                Config.CurrencyID.Energy => "Common_Icon_Goods_Energy",
                Config.CurrencyID.AdTicket => "Common_Icon_Goods_Ticket_VIP",
                _ => null,
            };
        return string.IsNullOrEmpty(name) ? null : GetSprite(CommonAtlas, name);
    }

    private static string DefaultText(string key)
    {
        var table = Tables.Get<Localize>();
        return table == null ? key : table.GetString(key);
    }

    private static string DefaultTimeText(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long d = seconds / 86400, h = seconds / 3600 % 24, m = seconds / 60 % 60, s = seconds % 60;
        if (d > 0) return $"{d}d {h}h";
        if (h > 0) return $"{h}h {m:00}m";
        return $"{m:00}:{s:00}";
    }
}
