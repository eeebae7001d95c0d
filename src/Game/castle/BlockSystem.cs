using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
namespace Kestavon.Castle;

/// <summary>
/// The player's roster of weapon blocks: which kinds are owned (a record in the save's <c>Blockdata</c>), the
/// basic block for a new player, the castle's block limit in battle and the next kind an advert can unlock.
/// </summary>
public partial class BlockSystem : IRegistryPart
{
    /// <summary>How a block was obtained, as the "m_char" event reports it.</summary>
    public enum BlockPurchaseType
    {
        Free = 0,
        Ad = 1,
        Gem = 2,
        InApp = 3,
    }

    /// <summary>The base of the castle's block limit.</summary>
    public int default_ingame_block_count { get; private set; } = 3;

    /// <summary>The silver-coin price of a revival.</summary>
    public int block_revival_cost { get; private set; }

    // ---- what this system uses, from the registry that owns it ----
    private UserDataSystem? _user;
    private GameRoot? _root;
    private UserDataSystem User => _user ?? throw new InvalidOperationException("the block system is not attached to a registry");
    private GameRoot Root => _root ?? throw new InvalidOperationException("the block system is not attached to a registry");

    public void Attach(GameRoot root)
    {
        _user = root.UserData;
        _root = root;
    }

    /// <summary>Reads the constants (again after a soft restart) and gives a new player the basic block.</summary>
    public void Create()
    {
        default_ingame_block_count = Define.Value("default_ingame_block_count", default_ingame_block_count);
        block_revival_cost = Define.Value("block_revival_cost", block_revival_cost);
        if (User.Blockdata.Count == 0) AddBlockData(0);
    }

    /// <summary>Adds a kind to the roster. A kind already owned keeps its one record (a repeated grant, such as a
    /// second tap on an unlock button, never appends a duplicate); returns whether a record was appended.</summary>
    public bool AddBlockData(int blockidx)
    {
        if (FindBlockData(blockidx) != null) return false;
        var data = new BlockData
        {
            Blockidx = blockidx,
            Weapontype = 1,
            Blockratelevel = 1,
            Blockupgradecount = 0,
            BlockUpgradeGroupLevel = 1,
        };
        data.Blockupgradelevel.Value = 1;
        data.Weaponupgradeexp.Value = 0;
        User.Blockdata.Add(data);
        return true;
    }

    /// <summary>The owned record of a kind, or null: the test of ownership.</summary>
    public BlockData? FindBlockData(int blockidx)
    {
        var list = User.Blockdata;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Blockidx == blockidx) return list[i];
        return null;
    }

    /// <summary>The castle's block limit: the chapter plus the base, less one, never above 6.</summary>
    public int GetInGameBlockCount() => Math.Min(User.Chapteridx + default_ingame_block_count - 1, 6);

    /// <summary>The first kind in table order that is not owned, whose unlock stage is cleared and that unlocks by
    /// an advert; 0 when there is none (block 0 is always owned).</summary>
    public int CheckAddAdBlock()
    {
        var table = Tables.Get<BlockWeaponInfo>();
        if (table == null) return 0;
        var user = User;
        foreach (var row in table.mDataList)
        {
            if (FindBlockData(row.idx) != null) continue;
            int unlockStage = ProjectUtility.GetAbsoluteStageNumber(row.unlock_chapter, row.unlock_stage);
            if (!ProjectUtility.IsStageBefore(unlockStage, user.Chapteridx, user.Stageidx.Value)) continue;
            if (row.buy_type == 1) return row.idx;
        }
        return 0;
    }

    /// <summary>The purchase type of a kind's <c>buy_type</c>.</summary>
    public static BlockPurchaseType PurchaseTypeOf(int buyType) => buyType switch
    {
        1 => BlockPurchaseType.Ad,
        2 => BlockPurchaseType.Gem,
        3 => BlockPurchaseType.InApp,
        _ => BlockPurchaseType.Free,
    };

    /// <summary>Sends "m_char" for a newly obtained block.</summary>
    public void AddBlockLog(int blockidx, BlockPurchaseType type)
    {
        var user = User;
        KvAnalyticsProp.Of(Root.GameObject.World).AllEvent(IngameEventType.None, "m_char", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
            new("idx", blockidx),
            new("type", (int)type),
            new("lv", user.GetBlockLevelData(blockidx).Level),
        });
    }
}
