using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Foundation;

public static partial class ProjectUtility
{
    /// <summary>The node flights are placed under: the screen registry's root, or the registry's main UI node
    /// while the screen registry has none yet.</summary>
    public static Transform? FlightRoot()
    {
        if (!GameRoot.HasInstance) return null;
        var root = GameRoot.Instance;
        var ui = root.UISystem.UIRootT;
        return ui.Exists() ? ui : root.MainUITrans;
    }

    /// <summary>Whether a flight of this reward has a counter to land on: the top bar is shown and the screen on top
    /// has not hidden the reward's part of it.</summary>
    private static bool TopBarShown(int rewardType, int rewardIdx)
    {
        var top = GameRoot.HasInstance ? GameRoot.Instance.CurrencyTop : null;
        return top.Exists() && top.ShowsRewardTarget((Config.RewardType)rewardType, rewardIdx);
    }

    /// <summary>Grants one reward and shows it: a flight to the top bar, a first-time popup or a page.</summary>
    public static void SetRewardAndEffect(int rewardType, int rewardIndex, int amount)
    {
        var row = Tables.Get<RewardTypeInfo>()?.GetData((rewardType, rewardIndex));
        if (row == null) return;
        var root = GameRoot.Instance;
        var user = root.UserData;
        var screen = World.Current.Screen;
        var centre = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        switch ((Config.RewardType)row.type)
        {
            case Config.RewardType.Currency:
            {
                user.SetReward(1, row.idx, amount, true, Config.CurrencyUsage.None);
                if (!TopBarShown(row.type, row.idx)) return;
                var top = root.CurrencyTop!;
                var icon = (Config.CurrencyID)row.idx switch
                {
                    Config.CurrencyID.Energy => top.EnergyIconTr,
                    Config.CurrencyID.Jelly => top.JellyIconTr,
                    Config.CurrencyID.SilverCoin => top.SilverCoinIconTr,
                    _ => null,
                };
                var end = icon.Exists() ? icon.Position : top.Transform.Position;
                PlayGoodsEffect(end, 1, row.idx, 0, amount, true, null, 0f, string.Empty, Config.PopupType.None, false, true, end, true);
                return;
            }
            case Config.RewardType.SkillItem:
            case Config.RewardType.PassiveSkill:
            {
                bool passive = row.type == (int)Config.RewardType.PassiveSkill;
                var counter = passive ? Config.RecordCountKeys.NewBuffPopup : Config.RecordCountKeys.NewSkillPopup;
                if (user.GetRecordCount(counter, row.idx) == 0)
                {
                    user.AddRecordCount(counter, 1, row.idx);
                    ActionQueueSystem.Popups.Open(new LobbyPopupRequest(LobbyPopup.PopupSkillUnlock)
                    {
                        Arg = row.idx, Amount = amount, Text = passive ? "passive" : null,
                    });
                    return;
                }
                if (passive) root.SkillSystem.AddPassiveSkill(row.idx, amount);
                else root.SkillSystem.AddSkill(row.idx, amount);
                PlayGoodsEffect(centre, row.type, row.idx, 0, amount, true, null, 0f, string.Empty, Config.PopupType.None, false, true, centre, true);
                return;
            }
            case Config.RewardType.BlockUnlock:
                ActionQueueSystem.Popups.Open(new LobbyPopupRequest(LobbyPopup.PageGetCharacter) { Arg = row.idx });
                return;
            case Config.RewardType.EnergyMaxTime:
                root.EnergySystem.AddEnergyMaxTime(row.default_value);
                PlayGoodsEffect(Vector3.Zero, 6, row.idx, 0, 1, true, null, 0f, string.Empty, Config.PopupType.None, false, false, Vector3.Zero, false);
                return;
            default:
                return;
        }
    }

    /// <summary>Optionally grants a reward, then sends it flying from a start point to its counter on the top
    /// bar. The grant always happens before the flight is requested.</summary>
    public static void PlayGoodsEffect(Vector3 startPos, int rewardType, int rewardIdx, int rewardGrade, double value, bool isCenterStart,
        Action? OnEnd = null, float delay = 0f, string viewText = "", Config.PopupType type = Config.PopupType.None, bool reward = true,
        bool underOrder = true, Vector3 endPos = default, bool iscurrencytext = false)
    {
        if (value <= 0) return;
        var root = GameRoot.Instance;
        var mode = root.InGameSystem.CurInGame;
        if (!mode.Exists())
        {
            if (reward) root.UserData.SetReward(rewardType, rewardIdx, value, false, Config.CurrencyUsage.None);
            return;
        }
        // A flight to the top bar needs its counter on screen: with the bar or that part hidden the reward is
        // granted without one.
        if (IsZero(endPos) && rewardType is (int)Config.RewardType.Currency or (int)Config.RewardType.EnergyMaxTime && !TopBarShown(rewardType, rewardIdx))
        {
            if (reward) root.UserData.SetReward(rewardType, rewardIdx, value, false, Config.CurrencyUsage.None);
            // Whoever waits for the landing goes on at once.
            OnEnd?.Invoke();
            return;
        }
        if (IsZero(endPos)) endPos = root.GetRewardEndPos((Config.RewardType)rewardType, rewardIdx, (int)type);
        var start = isCenterStart ? new Vector3(mode.CamPixelWidth * 0.5f, mode.CamPixelHeight * 0.5f, 0) : startPos;
        if (IsZero(endPos)) endPos = start;
        if (reward) root.UserData.SetReward(rewardType, rewardIdx, value, false, Config.CurrencyUsage.None);
        GoodsGetEffect(start, start, endPos, rewardType, rewardIdx, rewardGrade, value, OnEnd, delay, viewText, reward, underOrder, "Show", iscurrencytext);
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>Creates one flying object and starts it. The reward is already granted; when the object cannot be
    /// built, <paramref name="OnEnd"/> still runs (on the frame the build failed), so nothing waiting on the
    /// flight is left hanging.</summary>
    public static void GoodsGetEffect(Vector3 worldStartPos, Vector3 worldMiddlePos, Vector3 worldEndPos, int goodsType, int goodsIdx,
        int goodsGrade, double goodsCnt, Action? OnEnd, float delay, string viewText, bool isreward, bool underOrder, string ani,
        bool iscurrencytext)
    {
        bool currency = goodsType is (int)Config.RewardType.Currency or (int)Config.RewardType.SkillItem or (int)Config.RewardType.PassiveSkill;
        string address = currency ? RewardFlightAssets.RewardEffect : RewardFlightAssets.GoodsEffect;
        World.Current.Assets.InstantiateAsync(address, null, go =>
        {
            if (!go.Exists())
            {
                Log.Error($"the reward flight '{address}' could not be built; the reward was granted without it");
                OnEnd?.Invoke();
                return;
            }
            var parent = FlightRoot();
            if (parent.Exists()) go.Transform.SetParent(parent, false);
            if (currency) go.GetComponent<CurrencyEffect>()?.Set(goodsIdx, goodsCnt, worldStartPos, worldEndPos, OnEnd, delay, iscurrencytext, goodsType);
            else go.GetComponent<GoodEffect>()?.Set(worldStartPos, worldMiddlePos, worldEndPos, goodsType, goodsIdx, goodsGrade, goodsCnt, OnEnd, delay, viewText, isreward, ani);
            var canvas = go.GetComponent<Canvas>();
            if (underOrder && canvas.Exists()) canvas.SortingOrder = UISystem.START_EFFECT_SORTING_NUMBER;
        });
    }

    /// <summary>The amount text of a reward.</summary>
    public static string GetRewardCount(int rewardtype, int rewardidx, double value) => rewardtype switch
    {
        (int)Config.RewardType.Currency => KvUtility.CalculateMoneyToString(value),
        (int)Config.RewardType.EnergyMaxTime => LocalizeExtention.GetString(string.Format(CultureInfo.InvariantCulture, "str_energy_desc_{0}", rewardidx)),
        _ => value.ToString(CultureInfo.InvariantCulture),
    };
}
