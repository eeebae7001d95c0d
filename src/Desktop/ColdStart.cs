using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Desktop;

/// <summary>
/// The code the boot's first frames run for the first time, run once on the pool while the window opens: the game's
/// tables of code-made content (the sound recipes, the sprite glyphs) are built, and each system of the registry is
/// made and dropped, so that the runtime has loaded their types when the main thread's boot makes the real ones.
/// Nothing made here is kept or seen by a world.
/// </summary>
internal static class ColdStart
{
    public static void Begin() => Task.Run(Run);

    private static void Run()
    {
        // The first log line's time stamp reads the local time zone.
        _ = DateTime.Now;
        _ = GameSounds.Recipes;
        _ = GameGlyphs.Set;
        _ = new UserDataSystem();
        foreach (var property in typeof(GameRoot).GetProperties())
        {
            var type = property.PropertyType;
            if (type.Assembly != typeof(GameRoot).Assembly || !type.IsClass || type.IsAbstract
                || typeof(Kestavon.Engine.Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            // A system that needs a running world to be made is left to the boot: this is only a head start.
            try { Activator.CreateInstance(type); }
            catch (System.Reflection.TargetInvocationException) { }
        }
    }
}
