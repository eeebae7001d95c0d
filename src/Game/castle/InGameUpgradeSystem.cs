/*
 * Decides what the player is offered at each level-up and keeps what the choices changed for the
 * running battle. Attach must come first, then Init builds a catalogue of templates. GetUpgrades
 * picks a tier, then either follows a chapter 1 script row or filters the catalogue to what can
 * spawn and draws from that. Offers are copies; taking one through its CallApply writes back here
 * and raises UpgradeCount unless it was a lucky choice. That count steers the next draw, so
 * scripts, forced categories and weapon-level rounds depend on it. Reset clears the per-battle
 * state but leaves the catalogue.
 */
using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Castle;

/// <summary>
/// The battle's level-up choices: the catalogue of every choice, the choices applied in this battle, the tier and
/// the three offers of each level-up (weighted draws, the scripted first chapter, a block-level level-up every
/// third time), the in-battle level of each weapon kind and the single-block upgrades reserved for coming blocks.
/// </summary>
public class InGameUpgradeSystem : IRegistryPart
{
    /// <summary>
    /// The weapon-level choice stops spawning above level 3 and its value lookup ends at level4, so
    /// raising this cap alone would not produce offers for further levels.
    /// </summary>
    public const int MaxBlockLevel = 4;

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the level-up system is not attached to a registry");
    private Random Rolls => GameServices.RollsOf(Root.GameObject.World);

    public void Attach(GameRoot root) => _root = root;

    /// <summary>
    /// Lucky choices are left out. A draw reads this before the pending choice is counted, so 0
    /// means the first level-up.
    /// </summary>
    public int UpgradeCount;
    public List<InGameUpgrade> AllUpgrades = new();
    public List<InGameUpgrade> ChoiceUpgrades = new();
    /// <summary>
    /// Parallel to ChoiceUpgrades: CallApply appends to both, so index i in each is the same
    /// choice. Clear or extend them together.
    /// </summary>
    public List<UpgradeTier> ChoiceUpgradeTiers = new();
    /// <summary>
    /// A missing key reads as level 1, so clearing the dictionary puts every kind back to level 1.
    /// </summary>
    public Dictionary<int, int> BlockUpgradeLevel = new();
    public Dictionary<int, int> SingleBlockUpgrade = new();

    private static readonly int[] s_addBlockRows =
    {
        (int)Config.InGameUpgradeChoice.AddBlock_Basic, (int)Config.InGameUpgradeChoice.AddBlock_Bounce,
        (int)Config.InGameUpgradeChoice.AddBlock_Axe, (int)Config.InGameUpgradeChoice.AddBlock_Mine,
        (int)Config.InGameUpgradeChoice.AddBlock_Burst, (int)Config.InGameUpgradeChoice.AddBlock_Bowling,
        (int)Config.InGameUpgradeChoice.AddBlock_Flame, (int)Config.InGameUpgradeChoice.AddBlock_Lava,
        (int)Config.InGameUpgradeChoice.AddBlock_RapidFire, (int)Config.InGameUpgradeChoice.AddBlock_Laser,
    };

    /// <summary>Builds the catalogue (needs the design tables) and forgets the weapon levels.</summary>
    public void Init()
    {
        AllUpgrades = GetAllUpgrades(Root);
        ClearBlockLevels();
    }

    public static List<InGameUpgrade> GetAllUpgrades(GameRoot root)
    {
        var all = new List<InGameUpgrade>(25);
        foreach (int row in s_addBlockRows) all.Add(new InGameUpgrade_AddBlock(row));
        all.Add(new InGameUpgrade_HealBlocks());
        all.Add(new InGameUpgrade_Cooldown());
        all.Add(new InGameUpgrade_Damage());
        all.Add(new InGameUpgrade_CritChance());
        all.Add(new InGameUpgrade_CritDamage());
        // Kinds 0 to 9 share one choice row and differ only by blockIndex, which is why
        // ForceChoices has to compare the kind as well.
        for (int i = 0; i < 10; i++) all.Add(new InGameUpgrade_UpgradeBlock((int)Config.InGameUpgradeChoice.UpgradeBlock, i, root));
        foreach (var u in all)
        {
            // Entries built without a registry get it here; until then their CanSpawn would throw
            // on Root.
            u.For(root);
            // A missing row is reported but the entry stays in the catalogue, with its category,
            // weight and tier value reading as 0.
            if (u.UpgradeChoiceData == null) InGameBattle.ReportMissingRow(root, "InGameUpgradeChoice", u.upgradeChoiceIndex);
        }
        return all;
    }

    /// <summary>The battle is left: its choices, count, weapon levels and reservations go.</summary>
    public void Reset()
    {
        ChoiceUpgrades.Clear();
        ChoiceUpgradeTiers.Clear();
        UpgradeCount = 0;
        ClearBlockLevels();
        ClearSingleBlockUpgrades();
    }

    public void ClearBlockLevels() => BlockUpgradeLevel.Clear();
    public void ClearSingleBlockUpgrades() => SingleBlockUpgrade.Clear();

    /// <summary>Row idx and tier of each applied choice, in order (the stage-end analytics).</summary>
    public IReadOnlyList<(int idx, int tier)> ChoiceLog()
    {
        var list = new List<(int, int)>(ChoiceUpgrades.Count);
        for (int i = 0; i < ChoiceUpgrades.Count; i++)
            list.Add((ChoiceUpgrades[i].upgradeChoiceIndex, i < ChoiceUpgradeTiers.Count ? (int)ChoiceUpgradeTiers[i] : 0));
        return list;
    }

    // ---- weapon levels and reservations ----

    public int GetBlockUpgradeLevel(int blockidx) => BlockUpgradeLevel.TryGetValue(blockidx, out int level) ? level : 1;

    public void IncreaseBlockLevel(int blockidx)
    {
        // A kind without an entry is at level 1, so its first raise stores 2; further raises give
        // 3, 4 and then stay at 4.
        BlockUpgradeLevel[blockidx] = BlockUpgradeLevel.TryGetValue(blockidx, out int level) ? System.Math.Min(level + 1, MaxBlockLevel) : 2;
        Root.InGameSystem.Battle?.PlayerBlockGroup?.InvokeBlockRefresh();
    }

    /// <summary>
    /// Reservations add up: reserving 2 and then 1 for a kind leaves 3 to consume.
    /// </summary>
    public void ReserveSingleBlockUpgrade(int blockidx, int count) =>
        SingleBlockUpgrade[blockidx] = (SingleBlockUpgrade.TryGetValue(blockidx, out int n) ? n : 0) + count;

    public bool HasSingleBlockUpgrade(int blockidx) => SingleBlockUpgrade.TryGetValue(blockidx, out int n) && n > 0;

    public void ConsumeSingleBlockUpgrade(int blockidx)
    {
        // A used-up kind stays in the dictionary at 0, which HasSingleBlockUpgrade reports as
        // none; consuming without a reservation changes nothing.
        if (SingleBlockUpgrade.TryGetValue(blockidx, out int n) && n > 0) SingleBlockUpgrade[blockidx] = n - 1;
    }

    // ---- draws ----

    /// <summary>Counts 4, 7, 10 ... raise weapon levels.</summary>
    public bool IsBlockLevelUpCount => UpgradeCount >= 2 && (UpgradeCount - 1) % 3 == 0;

    /// <summary>The offers of one level-up, or none when nothing can be offered.</summary>
    public List<InGameUpgrade>? GetUpgrades(UpgradeTier minimumTier)
    {
        UpgradeTier tier;
        // The first level-up ignores the minimum. A weapon-level round is Rare because
        // weapon-level entries spawn at that tier only; with a minimum above Rare the tier is
        // rolled instead, and a natural draw then has only the fill choices.
        if (UpgradeCount == 0 || (minimumTier <= UpgradeTier.Rare && IsBlockLevelUpCount)) tier = UpgradeTier.Rare;
        else tier = SelectTierByWeight(minimumTier);
        var script = GetSelectInfoData();
        if (script != null)
        {
            var forced = ForceChoices(AllUpgrades, script, tier);
            // A script row that matches no entry ends in no offers; the natural draw is not tried.
            return forced.Count > 0 ? forced : null;
        }
        return NaturalChoices(AllUpgrades, tier);
    }

    /// <summary>Natural offers all of one tier (the legendary level-up), or none.</summary>
    public List<InGameUpgrade>? GetUpgradesWithTier(UpgradeTier tier) => NaturalChoices(AllUpgrades, tier);

    /// <summary>The failures of the current stage so far.</summary>
    private static int StageFailures(UserDataSystem user) =>
        user.GetRecordCount(Config.RecordCountKeys.StageFailedCount, user.Stageidx.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public UpgradeTier SelectTierByWeight(UpgradeTier minimumTier)
    {
        var user = Root.UserData;
        UpgradeTier tier;
        var script = user.Chapteridx == 1 ? Tables.Get<WayChoicesInfo>()?.GetData((user.Stageidx.Value, StageFailures(user))) : null;
        // The script is indexed by the count: with three scripted tiers, counts 0 to 2 read the
        // script and count 3 rolls the weights.
        if (script != null && script.choices.Count > UpgradeCount) tier = (UpgradeTier)script.choices[UpgradeCount];
        else
        {
            var groups = Tables.Get<ChoicesGroup>();
            var weights = new int[3];
            for (int i = 0; i < 3; i++)
            {
                var row = groups?.GetData(i + 1);
                if (row == null) InGameBattle.ReportMissingRow(Root, "ChoicesGroup", i + 1);
                weights[i] = row?.value ?? 0;
            }
            // The returned grade counts from 1, so the cast relies on the tier numbers following
            // ChoicesGroup rows 1 to 3.
            tier = (UpgradeTier)ProjectUtility.GetWeightedRandomGrade(Rolls, weights);
        }
        // Scripted tiers are lifted to the minimum as well as rolled ones.
        return tier < minimumTier ? minimumTier : tier;
    }

    /// <summary>The scripted offers of the current count in chapter 1, if any.</summary>
    public WayChoicesSelectInfoData? GetSelectInfoData()
    {
        var user = Root.UserData;
        if (user.Chapteridx != 1) return null;
        var table = Tables.Get<WayChoicesSelectInfo>();
        if (table == null) return null;
        int stage = user.Stageidx.Value, failures = StageFailures(user);
        // The failure count must match exactly, so a retried stage can get other offers or none
        // scripted; the first matching row wins.
        foreach (var row in table.mDataList)
            if (row.stage == stage && row.challenge_count == failures && row.choice_count == UpgradeCount) return row;
        return null;
    }

    /// <summary>Exactly the entries a script row names, in its order, without asking whether they can spawn.</summary>
    public static List<InGameUpgrade> ForceChoices(List<InGameUpgrade> catalogue, WayChoicesSelectInfoData row, UpgradeTier tier)
    {
        var taken = new List<(int pos, InGameUpgrade offer)>(3);
        foreach (var entry in catalogue)
        {
            var offer = Offer(entry, tier);
            // The position decides both the display order and which block_idx value applies. With
            // the weapon-level row at position 1 and block_idx[1] = 3, only the entry of kind 3
            // passes the check below.
            int p = row.choices_idx.IndexOf(offer.upgradeChoiceIndex);
            if (p < 0) continue;
            if (offer is InGameUpgrade_UpgradeBlock ub && (p >= row.block_idx.Count || row.block_idx[p] != ub.blockIndex)) continue;
            // recommend_order counts from 1, and 0 recommends nothing: 2 marks the entry at
            // position 1.
            offer.IsRecommend = row.recommend_order != 0 && p + 1 == row.recommend_order;
            taken.Add((p, offer));
            if (taken.Count == 3) break;
        }
        return taken.OrderBy(t => t.pos).Select(t => t.offer).ToList();
    }

    /// <summary>A copy of a catalogue entry at a tier with the label cleared.</summary>
    private static InGameUpgrade Offer(InGameUpgrade entry, UpgradeTier tier)
    {
        // Catalogue entries are shared by all draws, so tier and label are set on a copy.
        var offer = entry.Clone();
        offer.IsRecommend = false;
        offer.SetTier(tier);
        return offer;
    }

    public List<InGameUpgrade> FilterUpgrades(List<InGameUpgrade> catalogue, UpgradeTier tier)
    {
        var list = new List<InGameUpgrade>(catalogue.Count);
        foreach (var entry in catalogue)
        {
            // The tier has to be set before CanSpawn is asked, because the weapon-level choice
            // tests it.
            var offer = Offer(entry, tier);
            if (offer.CanSpawn()) list.Add(offer);
        }
        return list;
    }

    public List<InGameUpgrade>? NaturalChoices(List<InGameUpgrade> catalogue, UpgradeTier tier)
    {
        var candidates = FilterUpgrades(catalogue, tier);
        if (candidates.Count == 0) return null;
        var offers = IsBlockLevelUpCount ? SelectBlockLevelUpgrades(Rolls, candidates) : SelectNormalUpgrades(candidates);
        return offers.Count == 0 ? null : offers;
    }

    public static List<InGameUpgrade> SelectBlockLevelUpgrades(Random rng, List<InGameUpgrade> candidates)
    {
        // Weapon-level offers come first and the fills take the remaining places. With 2 weapon
        // kinds and 4 fills, 2 are taken and min(3, 4) - 2 = 1 fill follows; 3 kinds leave no room
        // for a fill.
        var blocks = candidates.Where(c => c is InGameUpgrade_UpgradeBlock).ToList();
        var fills = candidates.Where(c => c is InGameUpgrade_HealBlocks or InGameUpgrade_Cooldown or InGameUpgrade_Damage or InGameUpgrade_CritDamage).ToList();
        var offers = new List<InGameUpgrade>(3);
        int n = System.Math.Min(3, blocks.Count);
        for (int i = 0; i < n; i++) offers.Add(TakeRandom(rng, blocks));
        int more = System.Math.Min(3, fills.Count) - offers.Count;
        for (int i = 0; i < more; i++) offers.Add(TakeRandom(rng, fills));
        return offers;
    }

    public List<InGameUpgrade> SelectNormalUpgrades(List<InGameUpgrade> candidates)
    {
        var rng = Rolls;
        var pool = new List<InGameUpgrade>(candidates);
        var offers = new List<InGameUpgrade>(3);
        // The first choice guarantees a category 1 offer, the second one each of categories 1 and
        // 2. A category without candidates is skipped, and the weighted loop fills its place.
        if (UpgradeCount == 0) TakeRandomOf(rng, pool, offers, 1);
        else if (UpgradeCount == 1)
        {
            TakeRandomOf(rng, pool, offers, 1);
            TakeRandomOf(rng, pool, offers, 2);
        }
        var weights = new List<int>(pool.Count);
        while (offers.Count < 3 && pool.Count > 0)
        {
            // Weights are rebuilt each round because RemoveAt shifts the pool, and weight i must
            // belong to pool[i].
            weights.Clear();
            foreach (var c in pool) weights.Add(c.UpgradeChoiceData?.weight ?? 0);
            // The grade counts from 1, so a result of 3 takes pool[2].
            int i = ProjectUtility.GetWeightedRandomGrade(rng, weights) - 1;
            offers.Add(pool[i]);
            pool.RemoveAt(i);
        }
        // The guaranteed offer moves to a random slot but never the last.
        if (offers.Count > 1)
        {
            // From the third choice on nothing is guaranteed, and this moves the first weighted
            // pick instead. Offers A, B, C end as A, B, C or B, A, C.
            var first = offers[0];
            offers.RemoveAt(0);
            offers.Insert(ProjectUtility.RandomRange(rng, 0, offers.Count), first);
        }
        return offers;
    }

    private static void TakeRandomOf(Random rng, List<InGameUpgrade> pool, List<InGameUpgrade> offers, int category)
    {
        var of = pool.Where(c => c.Category == category).ToList();
        if (of.Count == 0) return;
        var pick = ProjectUtility.GetRandom(rng, of)!;
        pool.Remove(pick);
        offers.Add(pick);
    }

    /// <summary>
    /// Removing the pick keeps one round from offering the same entry twice.
    /// </summary>
    private static InGameUpgrade TakeRandom(Random rng, List<InGameUpgrade> pool)
    {
        int i = ProjectUtility.RandomRange(rng, 0, pool.Count);
        var pick = pool[i];
        pool.RemoveAt(i);
        return pick;
    }

    /// <summary>Two offers for the lucky choice: a weapon-level offer of the kind with most blocks (else a random
    /// Legendary one), then a random Legendary one.</summary>
    public List<InGameUpgrade> GetLuckyChoiceUpgrades()
    {
        // Weapon-level entries need the Rare filter; the Legendary list never contains them.
        var blocks = FilterUpgrades(AllUpgrades, UpgradeTier.Rare).Where(c => c is InGameUpgrade_UpgradeBlock).Cast<InGameUpgrade_UpgradeBlock>().ToList();
        var legendary = FilterUpgrades(AllUpgrades, UpgradeTier.Legendary);
        if (blocks.Count >= 2)
        {
            var castle = Root.InGameSystem.Battle?.PlayerBlockGroup;
            int Count(InGameUpgrade_UpgradeBlock u) => castle?.ActiveBlocks.Count(b => b.BlockIdx == u.blockIndex) ?? 0;
            int most = blocks.Max(Count);
            // Kinds tied for most blocks stay in catalogue order, so blocks[0] below is the tied
            // kind with the lowest index.
            blocks = blocks.Where(b => Count(b) == most).ToList();
        }
        var offers = new List<InGameUpgrade>(2);
        if (blocks.Count > 0) offers.Add(blocks[0]);
        else if (legendary.Count > 0) offers.Add(ProjectUtility.GetRandom(Rolls, legendary)!);
        // The fallback above may have picked this same object, so a clone keeps the two offers
        // separate. With no Legendary candidate the result holds one offer or none.
        if (legendary.Count > 0) offers.Add(ProjectUtility.GetRandom(Rolls, legendary)!.Clone());
        return offers;
    }
}
