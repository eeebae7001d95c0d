using Kestavon.UI;

namespace Kestavon;

/// <summary>The game's object layers (numbers on <see cref="GameObject.Layer"/>, beside the engine's built-in ones).</summary>
public static class GameLayers
{
    public const int Default = Layers.Default;
    /// <summary>Dying enemies: left out of ray casts, overlaps and contacts.</summary>
    public const int Ignore = Layers.Ignore;
    public const int Enemy = 8;
    public const int Player = 9;
    public const int Ground = 10;
    public const int Duplicator = 11;
    public const int Wall = 12;
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;

    /// <summary>Names the game's layers in a world.</summary>
    public static void Define(LayerNames names)
    {
        names.Define(Enemy, "Enemy");
        names.Define(Player, "Player");
        names.Define(Ground, "Ground");
        names.Define(Duplicator, "Duplicator");
        names.Define(Wall, "Wall");
    }
}

/// <summary>What the game gives the engine's registries of a world when its registry boots: the names of its
/// layers, its sound recipes and the glyphs its sprite recipes paint.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        GameLayers.Define(Layers.Names(world));
        SoundBank.Of(world).Recipes = GameSounds.Recipes;
        SpriteAtlases.Of(world).Glyphs = GameGlyphs.Set;
        // A headless world has the atlases from the start (painted once for the process, and without pixels only laid
        // out), so screens built before the atlases load find their sprites. A window paints them on the thread pool
        // instead, beside its first frames (Boot's prefetch). A broken recipe file is the atlas load's to report.
        if (Application.IsHeadless)
        {
            try { AtlasManager.EnsurePainted(world); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { }
        }
    }
}
