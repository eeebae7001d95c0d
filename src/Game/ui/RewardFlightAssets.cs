/*
 * Registers builders for the two flight prefabs, which RewardFlights.Launch instantiates by
 * address. Each builder creates the node tree and stores its parts in the flight component's
 * fields; Launch then passes the reward and the positions through Set. Register therefore has to
 * run on a world's assets before a flight is launched there. The other methods are shared helpers
 * that find a reward's icon, play the landing sound and release a finished object.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The reward-flight assets, built in code, and what the flights share: the reward icon and the release
/// after the one-second countdown.</summary>
public static class RewardFlightAssets
{
    /// <summary>
    /// Launch picks this address for the Currency, SkillItem and PassiveSkill reward types and
    /// GoodsEffect for the others.
    /// </summary>
    public const string RewardEffect = "UI/Component/RewardEffect";
    public const string GoodsEffect = "UI/Component/GoodsEffect";
    public const int CoinCount = 10;

    public static void Register(AssetRegistry assets)
    {
        assets.RegisterPrefab(RewardEffect, BuildRewardEffect);
        assets.RegisterPrefab(GoodsEffect, BuildGoodsEffect);
    }

    /// <summary>The reward's icon from the atlas manager; where no manager has the common atlas loaded yet (tools,
    /// the demo), the same sprite straight from the painted atlas.</summary>
    public static Sprite? RewardIcon(World world, int rewardType, int rewardIdx)
    {
        var manager = AtlasManager.Of(world);
        // A missing manager and a manager without the icon both give null here, and both go on to
        // the lookup by name.
        var icon = manager.Exists() ? manager.GetRewardImg(rewardType, rewardIdx) : null;
        if (icon != null) return icon;
        var name = AtlasManager.GetRewardImgName(rewardType, rewardIdx);
        // A reward without an image name yields null, so callers must cope with having no icon.
        return name == null ? null : AtlasManager.Find(world, Atlas.Atlas_UI_Common, name);
    }


    /// <summary>The "get" chime of a landing reward.</summary>
    public static void PlayGet() => SoundPlayer.Instance?.PlaySound("get");

    /// <summary>Releases a flight's object once the one-second countdown completes.</summary>
    public static void ReleaseAfterCountdown(GameObject go)
    {
        // Declared before subscribing because the completion handler captures it. If the countdown
        // completes inside Subscribe, sub is still null there and the handler cannot dispose it;
        // the done flag lets the last line of the method do so.
        IDisposable? sub = null;
        bool done = false;
        sub = TimeSystem.CreateCountDownObservable(1).Subscribe(_ => { }, _ =>
        {
            done = true;
            sub?.Dispose();
            // The object may have been destroyed during the second of waiting, for example along
            // with its parent.
            if (!go.Exists()) return;
            // An object the asset registry does not release as its own instance is destroyed
            // directly, so it goes either way.
            if (!go.World.Assets.ReleaseInstance(go)) go.Destroy();
        });
        if (done) sub.Dispose();
    }

    private static GameObject BuildRewardEffect(Transform? parent)
    {
        var go = new GameObject("RewardEffect", parent, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        // Gives the flight a sorting order of its own, which Launch sets when the flight must go
        // under other effects.
        canvas.OverrideSorting = true;
        var target = new GameObject("TargetObj", go.Transform, rectTransform: true);
        target.RectTransform.SizeDelta = new Vector2(100, 100);
        var coin = SpriteAtlases.GetSprite("Atlas_UI_Common", "Common_Icon_Goods_SilverCoin");
        var effect = go.AddComponent<CurrencyEffect>();
        effect.TargetObj = target;
        // Creates Coin0 to Coin9 as the first ten children, so the sparkle node added afterwards
        // has index 10. Keep that order, as the flight relies on the emitter being last.
        for (int i = 0; i < CoinCount; i++)
        {
            var c = new GameObject("Coin" + i, target.Transform, rectTransform: true);
            c.RectTransform.SizeDelta = new Vector2(72, 72);
            var img = c.AddComponent<Image>();
            img.Sprite = coin;
            img.RaycastTarget = false;
            // Coins start hidden, as does their parent below; both must be activated before a coin
            // can be seen.
            c.SetActive(false);
        }
        // the last child is the sparkle emitter, which the flight neither shows nor gathers
        var particles = new GameObject("Particles", target.Transform, rectTransform: true);
        var emitter = particles.AddComponent<UIParticleEmitter>();
        emitter.Particles.Loop = true;
        emitter.Particles.Rate = 14;
        emitter.Particles.LifetimeMin = 0.3f;
        emitter.Particles.LifetimeMax = 0.5f;
        emitter.Particles.SizeMin = 26;
        emitter.Particles.SizeMax = 40;
        emitter.Particles.SpeedMin = 60;
        emitter.Particles.SpeedMax = 140;
        emitter.Particles.Sprite = SpriteAtlases.GetSprite("Atlas_UI_Common", "Common_Icon_Star_01");
        emitter.Color = Theme.FlightSparkle;
        // The emitter is handed over through this list, apart from the coins, which are reachable
        // as children of TargetObj.
        effect.ParticleSystems.Add(emitter);
        target.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes one icon with a glow behind it and an amount text. The glow is created first so that
    /// it is drawn under the icon.
    /// </summary>
    private static GameObject BuildGoodsEffect(Transform? parent)
    {
        var go = new GameObject("GoodsEffect", parent, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        var effect = go.AddComponent<GoodEffect>();

        var bg = new GameObject("Bg", go.Transform, rectTransform: true);
        bg.RectTransform.SizeDelta = new Vector2(170, 170);
        var bgImg = bg.AddComponent<Image>();
        bgImg.Sprite = SpriteAtlases.GetSprite("Atlas_UI_Common", "Common_Circle");
        bgImg.Color = Theme.FlightGlow;
        bgImg.RaycastTarget = false;
        effect.Bg = bgImg;

        var icon = new GameObject("Icon", go.Transform, rectTransform: true);
        icon.RectTransform.SizeDelta = new Vector2(120, 120);
        var iconImg = icon.AddComponent<Image>();
        iconImg.RaycastTarget = false;
        // The icon has no sprite yet and the count no value, so both stay inactive at build time.
        icon.SetActive(false);
        effect.icon = iconImg;

        var cnt = new GameObject("ItemCnt", go.Transform, rectTransform: true);
        cnt.RectTransform.AnchoredPosition = new Vector2(0, -80);
        cnt.RectTransform.SizeDelta = new Vector2(240, 60);
        var text = ScreenKit.OutlinedText(cnt, 44, Theme.FlightCountOutline, 3);
        cnt.SetActive(false);
        effect.itemCnt = text;

        // Both states scale the root, so glow, icon and count change size together. "Show" grows
        // from 0.8 to 1 in 0.2 s with a slight overshoot; "Hide" shrinks to 0.6 over 0.75 s.
        // Neither names a next state.
        var anim = go.AddComponent<StateAnimator>();
        anim.AddState("Show", a => a.Transform.DOScale(1f, 0.2f).From(new Vector3(0.8f)).SetEase(Ease.OutBack));
        anim.AddState("Hide", a => a.Transform.DOScale(0.6f, 0.75f).SetEase(Ease.InQuad));
        effect.animator = anim;
        effect.iconIdleScale = Vector3.One;
        return go;
    }
}
