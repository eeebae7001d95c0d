/*
 * Set gives the pieces under TargetObj the reward's icon, switches on as many as the amount calls
 * for, and starts two groups of real-time tweens. One sequence shows TargetObj, flies it to the
 * end point, reports the arrival and later releases the effect; separate tweens draw the scattered
 * pieces together on the way. InitPos has to run before the scatter, because it stops the pieces'
 * tweens and would undo their offsets.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>A group of coins and sparkles that gathers and travels to the reward's counter on the top bar, in
/// real time. Used for currencies, skill items and passive skills.</summary>
public sealed class CurrencyEffect : Component
{
    internal GameObject? TargetObj;
    public List<UIParticleEmitter> ParticleSystems = new();

    public void Set(int rewardidx, double currencyCount, Vector3 worldStartPos, Vector3 worldEndPos, Action? OnEnd, float delay,
        bool iscurrenytext, int rewardtype)
    {
        var target = TargetObj;
        if (!target.Exists()) return;
        target.Transform.Position = worldStartPos;

        var icon = RewardFlightAssets.RewardIcon(GameObject.World, rewardtype, rewardidx);
        foreach (var ps in ParticleSystems)
        {
            if (!ps.Exists() || icon == null) continue;
            ps.Stop(true);
            ps.Particles.Sprite = icon;
        }
        foreach (var ps in ParticleSystems)
            if (ps.Exists()) ps.Transform.LocalScale = new Vector3(rewardtype == (int)Config.RewardType.SkillItem ? 1.2f : 1.0f);

        // The last child is not counted as a piece: it gets no icon, activation or scatter here,
        // so the order of the children matters.
        int n = target.Transform.ChildCount - 1;
        // The flying pieces show the reward itself: jelly flies as drops, gems as gems.
        for (int i = 0; i < n && icon != null; i++)
            if (target.Transform.GetChild(i).GameObject.GetComponent<Image>() is { } piece) piece.Sprite = icon;
        if (currencyCount >= n)
        {
            for (int i = 0; i < n; i++) target.Transform.GetChild(i).GameObject.SetActive(true);
        }
        else
        {
            // A fraction counts as a whole piece, and zero or less picks none: with 10 pieces and
            // an amount of 3.2, four are switched on.
            int want = currencyCount <= 0 ? 0 : (int)Math.Ceiling(currencyCount);
            var pool = Enumerable.Range(0, Math.Max(n, 0)).ToList();
            for (int k = 0; k < want && pool.Count > 0; k++)
            {
                // A drawn index leaves the pool, so no piece is picked twice.
                int j = ProjectUtility.RandomRange(GameServices.RollsOf(GameObject.World), 0, pool.Count);
                target.Transform.GetChild(pool[j]).GameObject.SetActive(true);
                pool.RemoveAt(j);
            }
        }
        InitPos(target);

        // With a delay of 0, the flight ends at 1.6 s and the release follows at 5.1 s.
        var seq = DOTween.Sequence().SetUpdate(true).SetTarget(this);
        seq.AppendInterval(delay);
        seq.AppendCallback(() =>
        {
            target.SetActive(true);
            foreach (var ps in ParticleSystems) ps?.Play();
        });
        seq.Append(target.Transform.DOMove(worldEndPos, 1.6f).SetEase(Ease.InExpo).SetUpdate(true));
        seq.AppendCallback(() =>
        {
            // OnEnd runs first, so whatever it changes in the user data is in place before the
            // counter is synchronised.
            OnEnd?.Invoke();
            this.RegistryOrNull()?.UserData.SyncHUDCurrency(rewardidx);
            RewardFlightAssets.PlayGet();
        });
        seq.AppendInterval(3.5f);
        seq.AppendCallback(() =>
        {
            target.SetActive(false);
            RewardFlightAssets.ReleaseAfterCountdown(GameObject);
        });

        for (int i = 0; i < n; i++)
        {
            var child = target.Transform.GetChild(i);
            var rolls = GameServices.RollsOf(GameObject.World);
            // These tweens are outside the sequence, so their 1.0 s wait counts from this call and
            // not from the end of the delay. With a delay of 0 the pieces meet at 1.6 s, just as
            // the flight arrives.
            child.LocalPosition = new Vector3(ProjectUtility.RandomRange(rolls, -50f, 50f), ProjectUtility.RandomRange(rolls, -50f, 50f), 0);
            child.DOLocalMove(Vector3.Zero, 0.6f).SetDelay(1.0f).SetEase(Ease.InQuart).SetUpdate(true);
        }
    }

    /// <summary>Every child of <paramref name="targetObj"/> back at its local origin with its tweens stopped.</summary>
    public void InitPos(GameObject? targetObj)
    {
        if (!targetObj.Exists()) return;
        foreach (var child in targetObj.Transform.Children.ToArray())
        {
            child.DOKill();
            child.LocalPosition = Vector3.Zero;
        }
    }
}
