using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// What the player sees of a reward already given by <see cref="Rewards.Grant"/>: a flight from where it was won to
/// its counter on the top bar (or to the view's centre). Nothing here changes what the player has: a flight that
/// cannot be shown is simply left out.
/// </summary>
public static class RewardShow
{
    /// <summary>The node flights are placed under: the screen registry's root, or the registry's main UI node while
    /// the screen registry has none yet.</summary>
    public static Transform? FlightParent(GameRoot root) =>
        root.Exists() ? RewardFlights.Parent(root.UISystem, root.MainUITrans) : null;

    /// <summary>Whether a flight of this reward has a counter to land on: the top bar is shown and the screen on top
    /// has not hidden the reward's part of it.</summary>
    private static bool TopBarShown(GameRoot root, int rewardType, int rewardIdx)
    {
        var top = root.CurrencyTop;
        return top.Exists() && top.ShowsRewardTarget((Config.RewardType)rewardType, rewardIdx);
    }

    /// <summary>Shows a reward row given with <see cref="GrantAs.RewardRow"/> (when the grant said a flight shows it):
    /// a currency flies to its counter while the top bar shows it, a skill item or passive skill from the screen's
    /// centre, an unlimited-energy window to the energy counter.</summary>
    public static void RewardRow(GameRoot root, int rewardType, int rewardIdx, int amount)
    {
        var screen = root.GameObject.World.Screen;
        var centre = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        switch ((Config.RewardType)rewardType)
        {
            case Config.RewardType.Currency:
            {
                if (!TopBarShown(root, rewardType, rewardIdx)) return;
                var top = root.CurrencyTop!;
                var icon = (Config.CurrencyID)rewardIdx switch
                {
                    Config.CurrencyID.Energy => top.EnergyIconTr,
                    Config.CurrencyID.Jelly => top.JellyIconTr,
                    Config.CurrencyID.SilverCoin => top.SilverCoinIconTr,
                    _ => null,
                };
                var end = icon.Exists() ? icon.Position : top.Transform.Position;
                Fly(root, end, rewardType, rewardIdx, 0, amount, true, null, 0f, string.Empty, Config.PopupType.None, true, end, true);
                return;
            }
            case Config.RewardType.SkillItem:
            case Config.RewardType.PassiveSkill:
                Fly(root, centre, rewardType, rewardIdx, 0, amount, true, null, 0f, string.Empty, Config.PopupType.None, true, centre, true);
                return;
            case Config.RewardType.EnergyMaxTime:
                Fly(root, Vector3.Zero, rewardType, rewardIdx, 0, 1, true, null, 0f, string.Empty, Config.PopupType.None, false, Vector3.Zero, false);
                return;
        }
    }

    /// <summary>Sends a granted reward flying from a start point (or the view's centre) to its counter on the top bar,
    /// or to <paramref name="endPos"/> when one is given. Outside a game mode nothing flies; with the top bar or the
    /// reward's part of it hidden nothing flies either, and <paramref name="onEnd"/> runs at once.</summary>
    public static void Fly(GameRoot root, Vector3 startPos, int rewardType, int rewardIdx, int rewardGrade, double value, bool isCenterStart,
        Action? onEnd = null, float delay = 0f, string viewText = "", Config.PopupType type = Config.PopupType.None,
        bool underOrder = true, Vector3 endPos = default, bool iscurrencytext = false)
    {
        if (value <= 0) return;
        var mode = root.InGameSystem.CurInGame;
        if (!mode.Exists()) return;
        // A flight to the top bar needs its counter on screen: whoever waits for the landing goes on at once.
        if (IsZero(endPos) && rewardType is (int)Config.RewardType.Currency or (int)Config.RewardType.EnergyMaxTime && !TopBarShown(root, rewardType, rewardIdx))
        {
            onEnd?.Invoke();
            return;
        }
        if (IsZero(endPos)) endPos = root.GetRewardEndPos((Config.RewardType)rewardType, rewardIdx, (int)type);
        var start = isCenterStart ? new Vector3(mode.CamPixelWidth * 0.5f, mode.CamPixelHeight * 0.5f, 0) : startPos;
        if (IsZero(endPos)) endPos = start;
        RewardFlights.Launch(root.GameObject.World, () => FlightParent(root), start, start, endPos, rewardType, rewardIdx, rewardGrade, value, onEnd,
            delay, viewText, underOrder, "Show", iscurrencytext);
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;
}
