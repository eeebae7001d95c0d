/*
 * Shows one weapon kind by filling the face that Build created.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The information page of an owned weapon kind.</summary>
[UIPath("UI/Page/PageCharacterInfo")]
public partial class PageCharacterInfo : CommonUIBase
{
    internal BlockFace? Face;
    public int BlockIdx;

    /// <summary>
    /// An index without a table row still changes BlockIdx, but the face keeps what it showed
    /// before.
    /// </summary>
    public void Set(int blockidx)
    {
        BlockIdx = blockidx;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (row != null) Face?.Fill(row);
    }
}
