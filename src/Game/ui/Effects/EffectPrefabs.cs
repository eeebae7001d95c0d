/*
 * Fills the world's asset registry with presentation assets that are assembled in code instead of
 * loaded. PresentationAssets.Register adds the data entries and the atlases, then hands the same
 * registry to EffectPrefabs, which stores one builder per effect address. A builder receives an
 * optional parent, creates the root object, puts the effect component on it, fills that
 * component's fields and returns the root. The shared helpers add the particle burst, the ring and
 * its pop animation, so a change there reaches several effects. Sprites are looked up through the
 * world of the object being built, so the object has to exist before its sprite is fetched.
 */
namespace Kestavon.UI;

/// <summary>The code-built assets of the presentation layer: the pooled effects at "Effect/...", the skill-unlock
/// flight, the damage-number template, the sprite atlases and the material and sound tables.</summary>
public static class PresentationAssets
{
    /// <summary>
    /// The first three entries are lambdas, so registering them passes a way to make the object,
    /// not the object itself; the sound player's lambda keeps hold of this world.
    /// </summary>
    public static void Register(World world)
    {
        var assets = world.Assets;
        assets.RegisterData(nameof(Materials), () => new Materials());
        assets.RegisterData(nameof(SoundPlayer), () => new SoundPlayer(world));
        assets.RegisterData(DmgNumberEffect.Address, () => DmgNumberEffect.BuildTemplate());
        AtlasManager.RegisterAssets(world);
        EffectPrefabs.Register(assets);
    }
}

public static class EffectPrefabs
{
    private static readonly Color Gold = Theme.EffectGold;
    private static readonly Color Cyan = Theme.EffectCyan;

    public static void Register(AssetRegistry assets)
    {
        Add<LobbyIconCountEffect>(assets, BuildLobbyIconCount);
        Add<StageResultEffect>(assets, BuildStageResult);
        Add<DamageTextEffect>(assets, BuildDamageText);
        Add<DiceEffect>(assets, BuildDice);
        Add<DirectMakeEffect>(assets, p => BuildBurst<DirectMakeEffect>(p, "MenuComplete", Gold, "Ingame_Particle_Star", 18));
        Add<EnergyEffect>(assets, p => BuildBurst<EnergyEffect>(p, "EnergyEffect", Theme.EffectEnergy, "Ingame_Particle_Circle", 14));
        Add<EnergyOrbExplodeEffect>(assets, BuildOrbExplode);
        Add<InfectionEffect>(assets, p => BuildBurst<InfectionEffect>(p, "InfectionEffect", Theme.EffectInfection, "Ingame_Particle_Circle", 10));
        Add<SkillBlockEffect>(assets, BuildSkillBlock);
        Add<SpriteThrowEffect>(assets, SpriteThrowEffect.Build);
        // Goes in under the Address the class itself declares, without Add and its lookup through
        // EffectSystem.PathOf.
        assets.RegisterPrefab(SkillUnlockEffect.Address, BuildSkillUnlock);
    }

    /// <summary>Registers an effect's builder at its class's address, unless something is registered there already.</summary>
    public static void Add<T>(AssetRegistry assets, Func<Transform?, GameObject> build) where T : Effect
    {
        // An effect class for which PathOf gives null stops registration with its type name in the
        // message, so the mistake shows at start-up and not when the effect is first wanted.
        var path = EffectSystem.PathOf(typeof(T)) ?? throw new InvalidOperationException($"{typeof(T).Name} has no address");
        assets.RegisterPrefab(path.Path, build);
    }

    /// <summary>
    /// The result may be null, and the builders assign it without a check: a misspelt sprite name
    /// raises no error in these builders.
    /// </summary>
    private static Sprite? InGame(World world, string name) => AtlasManager.Find(world, Atlas.Atlas_InGame, name);
    private static Sprite? Common(World world, string name) => AtlasManager.Find(world, Atlas.Atlas_UI_Common, name);

    /// <summary>A burst of particles that fly out, slow down and fade, over about 0.7 s of game time.</summary>
    public static ParticleEmitter AddBurst(GameObject go, Color color, string sprite, int count, float speed = 4f, float size = 0.32f)
    {
        var pe = go.AddComponent<ParticleEmitter>();
        var p = pe.Particles;
        // With no loop, a rate of zero and a burst of count, the whole emission is that burst.
        // PlayOnEnable is off, so enabling the node doesn't start it; the builders put the emitter
        // in the effect's particles list, through which it can be played.
        p.Loop = false;
        p.PlayOnEnable = false;
        p.Duration = 0.1f;
        p.Rate = 0;
        p.Burst = count;
        p.LifetimeMin = 0.4f; p.LifetimeMax = 0.7f;
        // The given speed and size are upper limits, and the lower ones are fractions of them.
        // With the defaults, speeds run from 1.6 to 4 and sizes from 0.192 to 0.32.
        p.SpeedMin = speed * 0.4f; p.SpeedMax = speed;
        p.SizeMin = size * 0.6f; p.SizeMax = size;
        p.Drag = 3f;
        p.SpinMin = -180; p.SpinMax = 180;
        p.ColorOverLife = ColorGradient.Fade(color);
        p.SizeOverLife = FloatCurve.Linear(1, 0.3f);
        p.Sprite = InGame(go.World, sprite);
        // One above the pop ring's 49, so particles draw over the ring. Banner replaces this value
        // to lift its burst over the icon.
        pe.SortingOrder = 50;
        return pe;
    }

    /// <summary>A tween script that pops the node in and fades it out, so the effect returns when it ends.</summary>
    /// <summary>A ring of a burst that pops out over <paramref name="size"/> units and holds for <paramref name="hold"/>
    /// seconds, drawn over the field's sprites.</summary>
    public static SpriteRenderer AddPopRing(GameObject effect, Color color, float size, float hold)
    {
        // The ring gets its own child node because the pop script scales and fades the node it
        // sits on; on the effect's root it would act on the root itself.
        var ring = new GameObject("Ring", effect.Transform);
        var sr = ring.AddComponent<SpriteRenderer>();
        sr.Sprite = InGame(ring.World, "Ingame_Particle_Ring");
        sr.Color = color;
        sr.Size = new Vector2(size, size);
        sr.SortingOrder = 49;
        AddPopScript(ring, hold);
        return sr;
    }

    /// <summary>
    /// Grows the node to 1.25 in 0.15 s, settles it to 1 in 0.1 s, waits for hold, then fades it in
    /// 0.2 s. A hold of 0.25 adds up to 0.7 s.
    /// </summary>
    public static TweenScriptComponent AddPopScript(GameObject go, float hold)
    {
        var ts = go.AddComponent<TweenScriptComponent>();
        ts.OnEnablePlay = true;
        ts.Tweens.Add(new TweenStepInfo { TweenType = TweenScriptComponent.Type.Scale, To = new Vector3(1.25f, 1.25f, 1), Duration = 0.15f, EaseType = (int)Ease.OutQuad });
        ts.Tweens.Add(new TweenStepInfo { TweenType = TweenScriptComponent.Type.Scale, To = Vector3.One, Duration = 0.1f, EaseType = (int)Ease.InQuad });
        ts.Tweens.Add(new TweenStepInfo { TweenType = TweenScriptComponent.Type.Alpha, Value = 0, Delay = hold, Duration = 0.2f, EaseType = (int)Ease.Linear });
        // Called after the three steps are in the list, so the sequence is set up with all of
        // them.
        ts.InitSequence();
        return ts;
    }

    /// <summary>
    /// Pass rect as true when the builder goes on to size the node through go.RectTransform, as the
    /// text effects do.
    /// </summary>
    private static T NewEffect<T>(Transform? parent, string name, out GameObject go, bool rect = false) where T : Effect, new()
    {
        go = new GameObject(name, parent, rectTransform: rect);
        return go.AddComponent<T>();
    }

    private static GameObject BuildBurst<T>(Transform? parent, string name, Color color, string sprite, int count) where T : Effect, new()
    {
        var fx = NewEffect<T>(parent, name, out var go);
        fx.particles.Add(AddBurst(go, color, sprite, count));
        // The longest particle life is 0.7 s, so 0.8 s lets the last one fade before the effect is
        // removed. Longer lifetimes in AddBurst need a longer time here.
        fx.SetAutoRemove(true, 0.8f);
        return go;
    }

    private static GameObject BuildOrbExplode(Transform? parent)
    {
        var fx = NewEffect<EnergyOrbExplodeEffect>(parent, "EnergyOrbExplodeEffect", out var go);
        fx.particles.Add(AddBurst(go, Cyan, "Ingame_Particle_Circle", 16, 5f));
        // The second burst sits on a child, which gives it an emitter with its own colour, sprite
        // and speed: sparks fly at 1.2 to 3, the circles at 2 to 5.
        var sparks = new GameObject("Sparks", go.Transform);
        fx.particles.Add(AddBurst(sparks, Color.White, "Ingame_Particle_Star", 8, 3f, 0.4f));
        AddPopRing(go, Cyan, 1.6f, 0.25f);
        return go;
    }

    private static GameObject BuildSkillBlock(Transform? parent)
    {
        var fx = NewEffect<SkillBlockEffect>(parent, "SkillBlockEffect", out var go);
        // Size and order are set here but no sprite, so the picture has to be assigned through
        // BlockImg. Order 5 keeps it beneath its own star burst at 50.
        fx.BlockImg = go.AddComponent<SpriteRenderer>();
        fx.BlockImg.Size = new Vector2(1.2f, 1.2f);
        fx.BlockImg.SortingOrder = 5;
        fx.particles.Add(AddBurst(go, Gold, "Ingame_Particle_Star", 10));
        return go;
    }

    private static GameObject BuildDice(Transform? parent)
    {
        var fx = NewEffect<DiceEffect>(parent, "Dice", out var go);
        var sa = go.AddComponent<SpriteAnimation>();
        sa.srenderer = go.AddComponent<SpriteRenderer>();
        sa.srenderer.Size = new Vector2(1, 1);
        sa.IsRandomPlayer = false;
        var roll = new SpriteAnimation.AnimationInfo { aniName = "Roll", loop = false, atlasType = 2 };
        // Loads the frames Ingame_Bg_SkillBg_00 to _05. Six frames of 0.08 s make a roll of 0.48
        // s, well inside the 1.2 s after which the effect is removed.
        for (int i = 0; i < 6; i++) roll.list.Add(new SpriteAnimation.AniSpriteInfo { frameTime = 0.08f, sprite = InGame(go.World, $"Ingame_Bg_SkillBg_{i:D2}") });
        sa.infos.Add(roll);
        // Has to follow the adding of the roll, so that the animation is known when the component
        // initialises.
        sa.Init();
        fx.ani = sa;
        fx.SetAutoRemove(true, 1.2f);
        return go;
    }

    private static GameObject BuildLobbyIconCount(Transform? parent)
    {
        var fx = NewEffect<LobbyIconCountEffect>(parent, "LobbyIconCountEffect", out var go, rect: true);
        go.RectTransform.SizeDelta = new Vector2(160, 80);
        var text = ScreenKit.OutlinedText(go, 56, Theme.EffectTextOutline, 4);
        text.Color = Gold;
        fx.CountText = text;
        fx.Duration = 0.35f;
        return go;
    }

    private static GameObject BuildStageResult(Transform? parent)
    {
        var fx = NewEffect<StageResultEffect>(parent, "StageResultEffect", out var go);
        // Both outcomes are built into the one effect and kept in separate fields, so a pooled
        // instance can serve a win or a loss. Their emitters enter the particles list in the same
        // order, win first.
        fx.WinObj = Banner(go.Transform, "Win", "Common_Icon_Crown", Gold, "Ingame_Particle_Star");
        fx.LoseObj = Banner(go.Transform, "Lose", "Common_Icon_Close", Theme.EffectLose, "Ingame_Particle_Circle");
        foreach (var obj in new[] { fx.WinObj, fx.LoseObj })
            fx.particles.Add(obj.GetComponentInChildren<ParticleEmitter>(true)!);
        return go;
    }

    private static GameObject Banner(Transform parent, string name, string icon, Color color, string particle)
    {
        var go = new GameObject(name, parent);
        // The icon stands above the castle top, clear of its stage counter, on a soft disc of its colour.
        var iconAt = new Vector3(0, 2.6f, 0);
        var glow = new GameObject("Glow", go.Transform);
        glow.Transform.LocalPosition = iconAt;
        var gsr = glow.AddComponent<SpriteRenderer>();
        gsr.Sprite = Common(glow.World, "Common_Circle");
        gsr.Color = color.WithAlpha(0.35f);
        gsr.Size = new Vector2(3.6f, 3.6f);
        gsr.SortingOrder = 60;
        var ic = new GameObject("Icon", go.Transform);
        ic.Transform.LocalPosition = iconAt;
        var isr = ic.AddComponent<SpriteRenderer>();
        isr.Sprite = Common(ic.World, icon);
        isr.Size = new Vector2(2.4f, 2.4f);
        isr.SortingOrder = 61;
        // The glow, icon and burst stack at 60, 61 and 62. The emitter is on the banner's root, so
        // particles start 2.6 units below the icon. StageResult relies on this emitter being
        // present when it searches the banner for one.
        AddBurst(go, color, particle, 30, 7f, 0.4f).SortingOrder = 62;
        return go;
    }

    private static GameObject BuildDamageText(Transform? parent)
    {
        var fx = NewEffect<DamageTextEffect>(parent, "DamageTextEffect", out var go, rect: true);
        go.RectTransform.SizeDelta = new Vector2(200, 80);
        var text = ScreenKit.OutlinedText(go, 48, Theme.EffectTextOutline, 3);
        fx.text = text;
        fx.SetAutoRemove(true, 0.8f);
        return go;
    }

    private static GameObject BuildSkillUnlock(Transform? parent)
    {
        var go = new GameObject("SkillUnlockEffect", parent, rectTransform: true);
        var fx = go.AddComponent<SkillUnlockEffect>();
        var glowGo = new GameObject("Glow", go.Transform, rectTransform: true);
        glowGo.RectTransform.SizeDelta = new Vector2(260, 260);
        fx.Glow = glowGo.AddComponent<Image>();
        fx.Glow.Sprite = Common(glowGo.World, "Common_Circle");
        // Starts fully transparent, so that the fade to 0.6 in the Show state brings the glow in.
        fx.Glow.Color = Gold.WithAlpha(0);
        var iconGo = new GameObject("Icon", go.Transform, rectTransform: true);
        iconGo.RectTransform.SizeDelta = new Vector2(160, 160);
        fx.Icon = iconGo.AddComponent<Image>();
        var anim = go.AddComponent<StateAnimator>();
        // The lesson stops the game while the icon flies: the flight runs on real time.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Show", a =>
        {
            // The icon's overshoot and the glow's fade share the first 0.3 s, the icon settles by
            // 0.45 s, and after the pause StartMove is called at 0.8 s. The callback is appended
            // last, so lengthening an earlier step delays the flight by as much.
            var s = DOTween.Sequence();
            s.Append(iconGo.Transform.DOScale(1.2f, 0.3f).SetEase(Ease.OutBack));
            s.Join(fx.Glow.DOFade(0.6f, 0.3f));
            s.Append(iconGo.Transform.DOScale(1f, 0.15f));
            s.AppendInterval(0.35f);
            s.AppendCallback(fx.StartMove);
            return s;
        });
        fx.Animator = anim;
        return go;
    }
}
