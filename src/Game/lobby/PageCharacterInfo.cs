using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The information page of an owned weapon kind.</summary>
[UIPath("UI/Page/PageCharacterInfo")]
public partial class PageCharacterInfo : CommonUIBase
{
    internal Text? ChaNameText;
    internal Text? WeaponText;
    internal Text? DescText;
    internal Image? CharImg;
    internal Image? WeaponImg;
    internal Image? BlockWeaponImg;
    internal Image? BlockWeaponShadowImg;
    public int BlockIdx;

    public void Set(int blockidx)
    {
        BlockIdx = blockidx;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (row == null) return;
        BlockFace.Fill(row, CharImg != null ? new[] { CharImg } : Array.Empty<Image>(), WeaponImg, BlockWeaponImg, BlockWeaponShadowImg,
            ChaNameText, WeaponText, DescText);
    }
}
