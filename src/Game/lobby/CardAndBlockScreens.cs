using Kestavon.Engine;

namespace Kestavon;

/// <summary>Registers the block and card screens at their class addresses.</summary>
public static class CardAndBlockScreens
{
    public static void Register(AssetRegistry assets)
    {
        Add<PageLobbyBlock>(assets, PageLobbyBlock.Build);
        Add<PageLobbyCards>(assets, PageLobbyCards.Build);
        Add<PageCharacterInfo>(assets, PageCharacterInfo.Build);
        Add<PageGetCharacter>(assets, PageGetCharacter.Build);
        Add<PopupEQWeapon>(assets, PopupEQWeapon.Build);
        Add<PageGachaSkillCard>(assets, PageGachaSkillCard.Build);
    }

    private static void Add<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }
}
