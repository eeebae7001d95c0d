using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The new-block page: shows the kind just obtained, adds it to the roster and logs it.</summary>
[UIPath("UI/Page/PageGetCharacter")]
public partial class PageGetCharacter : CommonUIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal BlockFace? Face;
    public int BlockIdx;

    public void Set(int blockidx)
    {
        BlockIdx = blockidx;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (row == null) return;
        Face?.Fill(row);
        var blocks = Root.BlockSystem;
        // A kind already owned (a repeated grant) is neither added again nor logged again.
        if (blocks.AddBlockData(blockidx))
        {
            blocks.AddBlockLog(blockidx, BlockSystem.PurchaseTypeOf(row.buy_type));
            SoundPlayer.Instance?.PlaySound("effect_content_open");
            Root.UserData.Save(false);
        }
    }
}
