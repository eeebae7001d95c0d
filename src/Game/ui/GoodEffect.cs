/*
 * Flies a reward icon with its caption from a start point to a middle point and on to an end
 * point. Set fills in the icon and caption, starts the named animation and hands Fly the timings
 * plus a closure to run on arrival. Fly chains two Leg tweens with waits between them in one
 * sequence. The closure then tidies the visuals through Arrive, notifies the caller, and hands the
 * object over for release.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>One reward icon with its amount that moves to a middle point, pauses, and moves on to its counter,
/// in game time (it follows the game speed and stops with the game).</summary>
public sealed class GoodEffect : Component
{
    internal Image? icon;
    internal Image? Bg;
    public Image? Frame;
    internal StateAnimator? animator;
    public float firstMoveTime = 0.25f;
    public float secondMoveTime = 0.75f;
    public float firstEffectTime = 1.0f;
    internal Vector3 iconIdleScale = Vector3.One;
    internal Text? itemCnt;
    public GameObject? hitEffect;

    public void Set(Vector3 worldStartPos, Vector3 worldMiddlePos, Vector3 worldEndPos, int goodsType, int goodsIdx, int goodsGrade,
        double goodsCnt, Action? OnEnd, float delay, string? viewText, bool isreward, string aniName)
    {
        ShowAtEndOfFrame();
        Transform.Position = worldStartPos;
        if (icon.Exists())
        {
            icon.GameObject.SetActive(true);
            icon.Sprite = RewardFlightAssets.RewardIcon(GameObject.World, goodsType, goodsIdx);
        }
        if (itemCnt.Exists()) itemCnt.Value = Caption(GameObject.World, goodsType, goodsIdx, goodsCnt);
        animator?.Play(aniName, 0, 0f);
        // Only whether viewText is empty matters here: any text lengthens the pause by 1.5
        // seconds. With the default times and a delay of 0.2, the flight takes 0.2 + 0.25 + 1 +
        // 0.75 = 2.2 seconds, or 3.7 with text.
        float wait = firstEffectTime + (string.IsNullOrEmpty(viewText) ? 0f : 1.5f);
        Fly(worldMiddlePos, worldEndPos, firstMoveTime, delay, wait, () =>
        {
            // OnEnd runs before the currency counter is synced, so changes the caller makes there
            // come before the sync. The release comes last because the earlier steps still use
            // this object.
            Arrive();
            OnEnd?.Invoke();
            RewardFlightAssets.PlayGet();
            if (goodsType == (int)Config.RewardType.Currency) this.RegistryOrNull()?.UserData.SyncHUDCurrency(goodsIdx);
            RewardFlightAssets.ReleaseAfterCountdown(GameObject);
        });
    }

    /// <summary>The amount caption.</summary>
    public static string Caption(World world, int goodsType, int goodsIdx, double goodsCnt)
    {
        // Silver is tested before the zero check, so a zero amount of it still goes through the
        // money formatter, while other goods get an empty caption at zero.
        if (goodsType == (int)Config.RewardType.Currency && goodsIdx == (int)Config.CurrencyID.SilverCoin)
            return KvUtility.CalculateMoneyToString(goodsCnt);
        if (goodsCnt == 0) return string.Empty;
        if (goodsType == (int)Config.RewardType.EnergyMaxTime)
        {
            // The caption here is the row's localised description, not the amount; a missing row
            // gives an empty string.
            var row = Tables.Get<RewardTypeInfo>()?.GetData((goodsType, goodsIdx));
            return row == null ? string.Empty : Tables.Get<Localize>().GetString(world, row.desc);
        }
        return goodsCnt.ToString("G", CultureInfo.InvariantCulture);
    }

    private void ShowAtEndOfFrame() => StartCoroutine(EndOfFrameShow());

    private IEnumerator<object?> EndOfFrameShow()
    {
        // Set only changes the caption's value; its object is activated here, which also brings
        // back one that Arrive had hidden.
        yield return WaitForEndOfFrame.Instance;
        if (icon.Exists()) icon.GameObject.SetActive(true);
        if (itemCnt.Exists()) itemCnt.GameObject.SetActive(true);
    }

    private void Fly(Vector3 middle, Vector3 end, float firstLeg, float delay, float pause, Action arrival)
    {
        var seq = DOTween.Sequence().SetTarget(this);
        seq.AppendInterval(delay);
        seq.Append(Leg(middle, firstLeg));
        seq.AppendInterval(pause);
        // The callback takes no time in the sequence, so the "Hide" animation starts together with
        // the second leg.
        seq.AppendCallback(() => animator?.Play("Hide", 0, 0f));
        seq.Append(Leg(end, secondMoveTime));
        seq.AppendCallback(arrival);
    }

    /// <summary>A move in the screen's plane from wherever the node is when the leg begins.</summary>
    private Tween Leg(Vector3 to, float duration)
    {
        var tr = Transform;
        Vector3 from = default;
        float p = 0f;
        return DOTween.To(() => p, v =>
            {
                p = v;
                // InQuart starts slowly: halfway through the duration v is 0.5^4 = 0.0625, about
                // 6% of the way. The local z is then zeroed, since the interpolated world position
                // may carry a depth.
                tr.Position = Vector3.Lerp(from, to, v);
                var lp = tr.LocalPosition;
                tr.LocalPosition = new Vector3(lp.X, lp.Y, 0);
            }, 1f, duration)
            .SetEase(Ease.InQuart)
            .OnStart(() => { from = tr.Position; p = 0f; });
    }

    private void Arrive()
    {
        // The caption is hidden and the icon's scale reset only when there is a hit effect to
        // show; the background and frame are hidden either way.
        if (hitEffect.Exists())
        {
            hitEffect.SetActive(true);
            if (icon.Exists()) icon.Transform.LocalScale = iconIdleScale;
            if (itemCnt.Exists()) itemCnt.GameObject.SetActive(false);
        }
        if (Bg.Exists()) Bg.GameObject.SetActive(false);
        if (Frame.Exists()) Frame.GameObject.SetActive(false);
    }
}
