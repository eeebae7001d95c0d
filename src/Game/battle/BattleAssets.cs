using Kestavon.Castle;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The battle's assets, built by code: the game scene "InGameTycoon" with its camera, the stage asset
/// "ChapterMap_Base" (stage root, battle, castle, spawn root, floor and gate templates), the nine chapter
/// backgrounds, and the block templates. World units: the ground line is y = -7.5, the castle stands at the left
/// and fires toward +x; the camera frames the field, castle to spawn point and ground to the highest fall, between
/// the battle's header and its bottom bar.
/// </summary>
public static class BattleAssets
{
    public const string ChapterMapAddress = "ChapterMap_Base";
    public const float CastleX = -3.4f;
    /// <summary>The foot of every wave column, at the right end of the enemies' lane.</summary>
    public const float SpawnX = 5.2f;
    /// <summary>The castle's floor plate, the field's left end.</summary>
    public const float CastleFloorWidth = 1.7f;
    /// <summary>The ground strip left showing under the ground line, above the bottom bar: room for the castle's
    /// hit points under its lowest block.</summary>
    public const float GroundShowing = 0.45f;
    /// <summary>The field, left to right: the castle's floor plate to the spawn point.</summary>
    public const float FieldLeft = CastleX - CastleFloorWidth / 2 - 0.1f;
    public const float FieldRight = SpawnX;
    /// <summary>The picture's width over its height (portrait).</summary>
    public const float PictureAspect = 9f / 16f;
    /// <summary>Half the visible height: the view is exactly the field wide.</summary>
    public const float CameraSize = (FieldRight - FieldLeft) / PictureAspect / 2f;
    /// <summary>The view's centre height: the ground line stands just above the battle's bottom bar, so the field
    /// rises from the bar towards the header; the bar's top is a fraction of the picture's height.</summary>
    public const float CameraY = InGameBattle.groundHeight - GroundShowing - PopupInGameBottom.BarTopFraction * CameraSize * 2f + CameraSize;
    public const float CameraX = (FieldLeft + FieldRight) / 2f;
    public const int BackgroundCount = 9;
    public const int BackgroundSortingOrder = -100;
    public static readonly Vector3 CameraPosition = new(CameraX, CameraY, -10);

    public static void Register(World world)
    {
        var assets = world.Assets;
        if (!world.Scenes.Has(SceneSystem.MainSceneName)) world.Scenes.Register(SceneSystem.MainSceneName, _ => BuildScene(world));
        if (!assets.HasPrefab(ChapterMapAddress)) assets.RegisterPrefab(ChapterMapAddress, BuildChapterMap);
        for (int i = 1; i <= BackgroundCount; i++)
        {
            int n = i;
            string address = string.Format(CultureInfo.InvariantCulture, InGameBattle.BackgroundAddressFormat, n);
            if (!assets.HasPrefab(address)) assets.RegisterPrefab(address, parent => BuildBackground(parent, n));
        }
        BlockAssets.Register(assets);
        var destroyFx = EffectSystem.PathOf(typeof(BulletDestroyEffect_Basic))!.Path;
        if (!assets.HasPrefab(destroyFx)) assets.RegisterPrefab(destroyFx, BulletDestroyEffect_Basic.Build);
        LevelUpAssets.Register(assets);
        BulletAssets.Register(assets);
        EnemyAssets.Register(assets);
        RegisterLabel<InGameBlockCount>(assets, InGameBlockCount.Build);
        RegisterLabel<InGameHpProgress>(assets, InGameHpProgress.Build);
        RegisterLabel<DoubleShotFloatingUI>(assets, DoubleShotFloatingUI.Build);
        SkillPopupArt.Register(assets);
        EndStageAssets.Register(assets);
    }

    private static void RegisterLabel<T>(AssetRegistry assets, Func<Transform?, GameObject> build) where T : InGameFloatingUI
    {
        var path = ((FloatUIPathAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(FloatUIPathAttribute))!).Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, build);
    }

    /// <summary>The game scene: the battle camera and the scene object.</summary>
    public static void BuildScene(World world)
    {
        var cam = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = CameraPosition;
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = CameraSize;
        c.BackgroundColor = ScreenKit.Navy;
        var pan = cam.AddComponent<PanAndZoom>();
        pan.Camera = c;
        SetUpCollisions(PhysicsSystem2D.For(world));

        var go = new GameObject(world, nameof(InGameBase));
        go.SetActive(false);
        var mode = go.AddComponent<InGameBase>();
        mode.IngameCamera = pan;
        go.SetActive(true);
    }

    /// <summary>Only the contacts the battle reacts to are paired: enemies with castle blocks and bullets; bullets
    /// (on the default layer) with enemies, castle blocks, the ground, gates and walls.</summary>
    public static void SetUpCollisions(PhysicsSystem2D physics)
    {
        int[] field = { GameLayers.Default, GameLayers.Enemy, GameLayers.Player, GameLayers.Ground, GameLayers.Duplicator, GameLayers.Wall };
        foreach (int a in field)
            foreach (int b in field)
                physics.SetLayerCollision(a, b, false);
        physics.SetLayerCollision(GameLayers.Enemy, GameLayers.Player, true);
        foreach (int other in new[] { GameLayers.Enemy, GameLayers.Player, GameLayers.Ground, GameLayers.Duplicator, GameLayers.Wall })
            physics.SetLayerCollision(GameLayers.Default, other, true);
    }

    /// <summary>The stage asset. The battle object starts switched off; the stage start switches it on.</summary>
    public static GameObject BuildChapterMap(Transform? parent)
    {
        var go = new GameObject(ChapterMapAddress, parent);
        go.SetActive(false);
        var stage = go.AddComponent<InGameBaseStage>();

        var battleGo = new GameObject("Battle", go.Transform);
        battleGo.SetActive(false);
        var battle = battleGo.AddComponent<InGameBattle>();
        stage.Battle = battle;

        var ground = new GameObject("Ground", battleGo.Transform) { Layer = GameLayers.Ground };
        ground.Transform.LocalPosition = new Vector3(0, InGameBattle.groundHeight - 2f, 0);
        var groundArt = ground.AddComponent<SpriteRenderer>();
        groundArt.Sprite = BlockArt.Get("Ingame_Ground");
        groundArt.Size = new Vector2(13f, 4f);
        groundArt.SortingOrder = 1;
        var groundCol = ground.AddComponent<BoxCollider2D>();
        groundCol.Size = new Vector2(40f, 4f);
        battle.EnemySpawner.Grounds.Add(groundCol);
        var edge = BlockArt.Sprite(ground.Transform, "Edge", "Ingame_GroundTop", new Vector2(13f, 0.22f), 2);
        edge.Transform.LocalPosition = new Vector3(0, 2f - 0.11f, 0);

        var floor = BlockArt.Sprite(battleGo.Transform, "CastleGround", "Ingame_FloorDeco_01", new Vector2(1.7f, 0.45f), 3);
        floor.Transform.LocalPosition = new Vector3(CastleX, InGameBattle.groundHeight - 0.1f, 0);
        battle.CastleGroundSprite = floor;

        var castleGo = new GameObject("Castle", battleGo.Transform);
        castleGo.Transform.LocalPosition = new Vector3(CastleX, InGameBattle.groundHeight + 0.5f, 0);
        var castle = castleGo.AddComponent<PlayerBlockGroup>();
        battle.PlayerBlockGroup = castle;
        var shield = BlockArt.Sprite(castleGo.Transform, "Shield", "Ingame_Shield", new Vector2(2f, 1.5f), 20, new Color(1f, 1f, 1f, 0f));
        castle.ShieldEffectRenderer = shield;

        var spawnRoot = new GameObject("EnemySpawnRoot", battleGo.Transform);
        spawnRoot.Transform.LocalPosition = new Vector3(SpawnX, InGameBattle.groundHeight + 0.5f, 0);
        battle.EnemySpawner.EnemySpawnRoot = spawnRoot.Transform;
        var labels = battleGo.AddComponent<EnemyHpLabels>();
        labels.Spawner = battle.EnemySpawner;

        var gatePoint = new GameObject("DuplicatorSpawnPosition", battleGo.Transform);
        gatePoint.Transform.LocalPosition = new Vector3(0.2f, InGameBattle.groundHeight + 2f, 0);
        battle.DuplicatorSpawnPosition = gatePoint.Transform;

        var templates = new GameObject("Templates", battleGo.Transform);
        templates.SetActive(false);
        battle.DuplicatorTemplate = BulletAssets.BuildGate<BulletEffecter_Duplicator>(templates.Transform, "Duplicator", Color.Hex("#7CF5B8"));
        battle.DamageBoosterTemplate = BulletAssets.BuildGate<BulletEffecter_DamageBoost>(templates.Transform, "DamageBooster", Color.Hex("#FF8C6B"));
        battle.DamageBoosterTemplate.LabelAbove = false;
        battle.EnemySpawner.BlockTypeTemplates = EnemyAssets.BuildTemplates(templates.Transform);

        var legendary = BlockArt.Sprite(battleGo.Transform, "LegendaryEffect", "Ingame_Particle_Star", new Vector2(2.5f, 2.5f), 30,
            Color.Hex("#FFD54F"));
        legendary.GameObject.SetActive(false);
        battle.LegendaryEffectAnim = legendary.GameObject;

        go.SetActive(true);
        return go;
    }

    /// <summary>A chapter background: its sky gradient over the whole view and a few soft lights.</summary>
    public static GameObject BuildBackground(Transform? parent, int n)
    {
        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, InGameBattle.BackgroundAddressFormat, n), parent);
        var sky = go.AddComponent<SpriteRenderer>();
        sky.Sprite = SpriteAtlases.GetSprite("Atlas_UI_InGameBg", string.Format(CultureInfo.InvariantCulture, "IngameBg_{0:D2}", n));
        sky.Size = new Vector2(12f, CameraSize * 2 + 2);
        sky.Transform.LocalPosition = new Vector3(CameraX, CameraY, 0);
        sky.SortingOrder = BackgroundSortingOrder;
        var rng = new Random(n * 7919);
        for (int i = 0; i < 7; i++)
        {
            var light = BlockArt.Sprite(go.Transform, "Light", "Ingame_Particle_Circle", Vector2.One * (0.3f + (float)rng.NextDouble() * 1.1f),
                BackgroundSortingOrder + 1, new Color(1f, 1f, 1f, 0.04f + (float)rng.NextDouble() * 0.06f));
            light.Transform.LocalPosition = new Vector3(-4.2f + (float)rng.NextDouble() * 8.4f, -3f + (float)rng.NextDouble() * 8f, 0);
        }
        return go;
    }
}
