// Row and table classes of the design data; property names are the stored column names.
namespace Kestavon.Foundation;

/// <summary>
/// Keyed by the string index, unlike most tables here, which use int keys. A row with index "a" and
/// value 5 is found under "a", so the lookup argument is text and has to match the stored spelling.
/// </summary>
public sealed class DefineData
{
    public string index { get; set; } = string.Empty;
    public int value { get; set; }
}

[TableKey("index")]
public sealed partial class Define : Table<DefineData, string> { }

/// <summary>
/// Both texts start as string.Empty, so a row that never has them assigned still gives callers a
/// non-null string. The same initializer pattern covers the string and list properties of the other
/// rows, while int columns fall back to 0.
/// </summary>
public sealed class LocalPushData
{
    public int idx { get; set; }
    public string title { get; set; } = string.Empty;
    public string desc { get; set; } = string.Empty;
}

[TableKey("idx")]
public sealed partial class LocalPush : Table<LocalPushData, int> { }

/// <summary>
/// The key is the pair (chapter, stage), in that order. Both parts are int, so swapping them still
/// compiles: chapter 1, stage 2 is (1, 2), and asking for (2, 1) means chapter 2, stage 1.
/// </summary>
public sealed class BlockChapterStageInfoData
{
    public int chapter { get; set; }
    public int stage { get; set; }
    public int enemy_kill_exp { get; set; }
    public int stage_clear_card_coin { get; set; }
    public int stage_clear_gold_coin { get; set; }
    public int stage_clear_gem { get; set; }
    public int enemy_hp_increase { get; set; }
    public int enemy_count_increase { get; set; }
    public int enemy_count_increase_wave { get; set; }
    public int warning_time { get; set; }
    public int wave_type { get; set; }
    public int boss_damage { get; set; }
}

[TableKey("chapter", "stage")]
public sealed partial class BlockChapterStageInfo : Table<BlockChapterStageInfoData, (int, int)> { }

/// <summary>
/// difficulty is not part of the (chapter, stage) key, so two rows that differ only in difficulty
/// would have the same key. The amount column is called reward_amount here while many other tables
/// use reward_value, and the RewardColumns argument must follow that name.
/// </summary>
public sealed class StageRewardInfoData
{
    public int chapter { get; set; }
    public int stage { get; set; }
    public int difficulty { get; set; }
    /// <summary>
    /// Named with reward_idx and reward_amount in RewardColumns, which gives the type, index and
    /// amount of a reward. With types {1, 2}, indexes {0, 7} and amounts {100, 3}, the second
    /// reward is type 2, index 7, amount 3. Adding or removing a reward means changing the three
    /// lists together.
    /// </summary>
    public List<int> reward_type { get; set; } = new();
    public List<int> reward_idx { get; set; } = new();
    public int ad_value { get; set; }
    public List<int> reward_amount { get; set; } = new();
    /// <summary>
    /// A float list that is not among the reward columns, so its length has nothing to do with the
    /// number of rewards in the row.
    /// </summary>
    public List<float> background_color { get; set; } = new();
}

[RewardColumns("reward_type", "reward_idx", "reward_amount")]
[TableKey("chapter", "stage")]
public sealed partial class StageRewardInfo : Table<StageRewardInfoData, (int, int)> { }

public sealed partial class WaveInfoData
{
    /// <summary>
    /// This value alone is the key. chapter and stage are ordinary columns, so the waves of one
    /// stage can occupy several rows, and collecting them means filtering on those two columns
    /// rather than doing a single key lookup.
    /// </summary>
    public int stage_order { get; set; }
    public int chapter { get; set; }
    public int stage { get; set; }
    public List<int> hp { get; set; } = new();
    public List<int> enemy_type { get; set; } = new();
    public List<int> value1 { get; set; } = new();
    public int spawn_height { get; set; }
    public int movespeed { get; set; }
    public int unit_appear_time { get; set; }
}

[TableKey("stage_order")]
public sealed partial class WaveInfo : Table<WaveInfoData, int> { }

public sealed partial class WaveTypesData
{
    public int idx { get; set; }
    /// <summary>
    /// The five time columns are numbered 1 to 5, while the five hp columns below run from 0 to 4.
    /// Code that walks both groups by suffix has to keep the ranges apart: there is no time_0 and
    /// no hp_5.
    /// </summary>
    public int time_1 { get; set; }
    public int time_2 { get; set; }
    public int time_3 { get; set; }
    public int time_4 { get; set; }
    public int time_5 { get; set; }
    public int hp_0 { get; set; }
    public int hp_1 { get; set; }
    public int hp_2 { get; set; }
    public int hp_3 { get; set; }
    public int hp_4 { get; set; }
}

[TableKey("idx")]
public sealed partial class WaveTypes : Table<WaveTypesData, int> { }

/// <summary>
/// The two buff columns are whole numbers, so any fractional effect has to be derived by the code
/// that reads them, with a conversion before dividing to avoid integer truncation.
/// </summary>
public sealed class EnemyTypeInfoData
{
    public int idx { get; set; }
    public int exp { get; set; }
    public int hp_buff_value { get; set; }
    public int speed_buff_value { get; set; }
}

[TableKey("idx")]
public sealed partial class EnemyTypeInfo : Table<EnemyTypeInfoData, int> { }

public sealed class BlockStageInfoData
{
    public int idx { get; set; }
    public int limit_enemy_block_count { get; set; }
}

[TableKey("idx")]
public sealed partial class BlockStageInfo : Table<BlockStageInfoData, int> { }

/// <summary>
/// The key is (stage, wave), and chapter_idx is only a value of the row. Stage 3, wave 2 is
/// therefore (3, 2) whatever the chapter, so stage numbers must differ between chapters for their
/// rows to have distinct keys.
/// </summary>
public sealed class BlockWaveInfoData
{
    public int stage { get; set; }
    public int wave { get; set; }
    public int chapter_idx { get; set; }
    public int unit_idx { get; set; }
    public int unit_appear_time { get; set; }
}

[TableKey("stage", "wave")]
public sealed partial class BlockWaveInfo : Table<BlockWaveInfoData, (int, int)> { }

/// <summary>
/// Keyed by (chapter, stage) without boss_idx, so the key leads to one boss entry for a stage. A
/// second boss for the same stage could not be told apart by key. boss_hp and block_type are lists
/// inside that one row.
/// </summary>
public sealed class BlockWaveBossInfoData
{
    public int chapter { get; set; }
    public int stage { get; set; }
    public int boss_idx { get; set; }
    public List<int> boss_hp { get; set; } = new();
    public int move_speed { get; set; }
    public string template { get; set; } = string.Empty;
    public List<int> block_type { get; set; } = new();
}

[TableKey("chapter", "stage")]
public sealed partial class BlockWaveBossInfo : Table<BlockWaveBossInfoData, (int, int)> { }

/// <summary>
/// hp is a list while cell_count, grade and movespeed are single values, so a reader has to choose
/// a position in hp and check it against the list's Count. An unassigned hp is an empty list, where
/// even position 0 throws.
/// </summary>
public sealed class BlockEnemyInfoData
{
    public int idx { get; set; }
    public int type { get; set; }
    public int cell_count { get; set; }
    public int grade { get; set; }
    public List<int> hp { get; set; } = new();
    public int movespeed { get; set; }
    public List<int> block_type { get; set; } = new();
}

[TableKey("idx")]
public sealed partial class BlockEnemyInfo : Table<BlockEnemyInfoData, int> { }

/// <summary>
/// The lookup runs from block to stage: block_idx is the key and stage the result. Finding the
/// blocks that belong to a given stage needs a pass over the rows, and several blocks may name the
/// same stage.
/// </summary>
public sealed class AdBlockStageInfoData
{
    public int block_idx { get; set; }
    public int stage { get; set; }
}

[TableKey("block_idx")]
public sealed partial class AdBlockStageInfo : Table<AdBlockStageInfoData, int> { }

/// <summary>
/// block_name and block_desc are marked TextKey, so they hold keys of texts rather than the wording
/// to display. template, animation and block_img are plain strings without that mark.
/// </summary>
public sealed class BlockWeaponInfoData
{
    public int idx { get; set; }
    public string template { get; set; } = string.Empty;
    public int projectile_speed { get; set; }
    public int cooldown { get; set; }
    /// <summary>
    /// damage and damage_level are float, unlike the int columns around them, so damage arithmetic
    /// keeps fractions. Combining them with damage_boost_percentage stays in float, but dividing
    /// that int by an int first would truncate: 25 / 100 is 0.
    /// </summary>
    public float damage { get; set; }
    public float damage_level { get; set; }
    public int damage_boost_percentage { get; set; }
    public int hp { get; set; }
    public int value1 { get; set; }
    public int value2 { get; set; }
    public string animation { get; set; } = string.Empty;
    public string block_img { get; set; } = string.Empty;
    public int unlock_chapter { get; set; }
    public int unlock_stage { get; set; }
    public int buy_type { get; set; }
    public int price { get; set; }
    [TextKey] public string block_name { get; set; } = string.Empty;
    [TextKey] public string block_desc { get; set; } = string.Empty;
    public int character_only { get; set; }
}

[TableKey("idx")]
public sealed partial class BlockWeaponInfo : Table<BlockWeaponInfoData, int> { }

/// <summary>
/// The columns begin at level2, so there is no entry for level 1. Code that turns a level into a
/// column has to accept only 2, 3 and 4.
/// </summary>
public sealed class BlockUpgradeInfoData
{
    public int idx { get; set; }
    public int level2 { get; set; }
    public int level3 { get; set; }
    public int level4 { get; set; }
}

[TableKey("idx")]
public sealed partial class BlockUpgradeInfo : Table<BlockUpgradeInfoData, int> { }

/// <summary>
/// The three value_tier columns are separate properties, so the tier has to be mapped to a property
/// by the reader, with only 1 to 3 available.
/// </summary>
public sealed class InGameUpgradeChoiceData
{
    public int idx { get; set; }
    [TextKey] public string name { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
    public string image_front { get; set; } = string.Empty;
    public string image_back { get; set; } = string.Empty;
    public int category { get; set; }
    public int weight { get; set; }
    public int value_tier1 { get; set; }
    public int value_tier2 { get; set; }
    public int value_tier3 { get; set; }
    /// <summary>
    /// Written without an underscore, unlike block_idx in other rows. The property name has to
    /// match the stored column, so aligning the spelling here alone would break the match.
    /// </summary>
    public int blockidx { get; set; }
}

[TableKey("idx")]
public sealed partial class InGameUpgradeChoice : Table<InGameUpgradeChoiceData, int> { }

public sealed class InGameUpgradeExpInfoData
{
    public int idx { get; set; }
    public int exp { get; set; }
}

[TableKey("idx")]
public sealed partial class InGameUpgradeExpInfo : Table<InGameUpgradeExpInfoData, int> { }

/// <summary>
/// Keyed by (stage, count), so a stage can have several rows, one for each count. Stage 2 with
/// count 1 is (2, 1), and the choices list belongs to that pair rather than to the stage as a
/// whole.
/// </summary>
public sealed class WayChoicesInfoData
{
    public int stage { get; set; }
    public int count { get; set; }
    public List<int> choices { get; set; } = new();
}

[TableKey("stage", "count")]
public sealed partial class WayChoicesInfo : Table<WayChoicesInfoData, (int, int)> { }

/// <summary>
/// order is the key, so stage, challenge_count and choice_count are conditions to filter by and not
/// a direct lookup. Several rows may share the same three values and still be distinct through
/// order.
/// </summary>
public sealed class WayChoicesSelectInfoData
{
    public int order { get; set; }
    public int stage { get; set; }
    public int challenge_count { get; set; }
    public int choice_count { get; set; }
    /// <summary>
    /// ParallelLists ties this list to block_idx, so position i in one belongs to position i in the
    /// other. With choices_idx {4, 9} and block_idx {1, 3}, choice 9 goes with block 3. Insert,
    /// remove or sort entries in both lists together.
    /// </summary>
    public List<int> choices_idx { get; set; } = new();
    public int recommend_order { get; set; }
    public List<int> block_idx { get; set; } = new();
}

[ParallelLists("choices_idx", "block_idx")]
[TableKey("order")]
public sealed partial class WayChoicesSelectInfo : Table<WayChoicesSelectInfoData, int> { }

/// <summary>
/// name and desc are text keys, whereas image is a plain string. coin_cost_value, ad_count and
/// buy_count are independent columns, and a row that leaves one of them unset reads as 0, which
/// cannot be told from a stored 0.
/// </summary>
public sealed class BlockSkillInfoData
{
    public int idx { get; set; }
    public string image { get; set; } = string.Empty;
    [TextKey] public string name { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
    public int coin_cost_value { get; set; }
    public int ad_count { get; set; }
    public int buy_count { get; set; }
    public int duration { get; set; }
    public int value1 { get; set; }
    public int value2 { get; set; }
    public int unlock_player_level { get; set; }
}

[TableKey("idx")]
public sealed partial class BlockSkillInfo : Table<BlockSkillInfoData, int> { }

public sealed class PassiveSkillInfoData
{
    public int idx { get; set; }
    public string image { get; set; } = string.Empty;
    [TextKey] public string name { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
    public int coin_cost_value { get; set; }
    public int buy_count { get; set; }
    public int value { get; set; }
}

[TableKey("idx")]
public sealed partial class PassiveSkillInfo : Table<PassiveSkillInfoData, int> { }

/// <summary>
/// upgrade_order is the key, not level, so rows with different training_type values can share a
/// level. Finding a given type and level means filtering the rows on both columns.
/// </summary>
public sealed class BlockTrainingInfoData
{
    public int upgrade_order { get; set; }
    public int level { get; set; }
    public int training_type { get; set; }
    public int value { get; set; }
    public int cost { get; set; }
    [TextKey] public string upgrade_name { get; set; } = string.Empty;
    [TextKey] public string upgrade_desc { get; set; } = string.Empty;
    public string upgrade_icon { get; set; } = string.Empty;
}

[TableKey("upgrade_order")]
public sealed partial class BlockTrainingInfo : Table<BlockTrainingInfoData, int> { }

/// <summary>
/// block_idx is an ordinary column and idx the key, so one block can have several effects. A block
/// index must not be passed as this table's key, although both are int and the compiler would
/// accept it.
/// </summary>
public sealed class EffectInfoData
{
    public int idx { get; set; }
    public int block_idx { get; set; }
    public int base_value { get; set; }
    public int base_time { get; set; }
    public int probability { get; set; }
}

[TableKey("idx")]
public sealed partial class EffectInfo : Table<EffectInfoData, int> { }

public sealed class BlockChoicesData
{
    public int idx { get; set; }
    public int grade { get; set; }
    public int apply_type { get; set; }
    public int type { get; set; }
    public int value { get; set; }
    /// <summary>
    /// The spelling is part of the column's name. Correcting it here without changing the stored
    /// column would leave the property without its data.
    /// </summary>
    public int speical_value { get; set; }
    public int weapon_idx { get; set; }
    public string name { get; set; } = string.Empty;
    public string desc { get; set; } = string.Empty;
    public string image_front { get; set; } = string.Empty;
    public string image_back { get; set; } = string.Empty;
}

[TableKey("idx")]
public sealed partial class BlockChoices : Table<BlockChoicesData, int> { }

/// <summary>
/// The choices are three fixed columns and not a list as in WayChoicesInfoData, so a group has
/// exactly three slots and an unassigned one reads as 0. A fourth choice would need a new property
/// and a new stored column.
/// </summary>
public sealed class ChoicesGroupData
{
    public int idx { get; set; }
    public int choice_1 { get; set; }
    public int choice_2 { get; set; }
    public int choice_3 { get; set; }
    public int value { get; set; }
}

[TableKey("idx")]
public sealed partial class ChoicesGroup : Table<ChoicesGroupData, int> { }

public sealed class BlockGachaInfoData
{
    public int idx { get; set; }
    public string template { get; set; } = string.Empty;
    public int value_1 { get; set; }
}

[TableKey("idx")]
public sealed partial class BlockGachaInfo : Table<BlockGachaInfoData, int> { }

/// <summary>
/// Keyed by level, with the three ratios and the cost in one row. Nothing in the row enforces a
/// total for the ratios, so code that draws from them should take their sum from the row instead of
/// assuming one.
/// </summary>
public sealed class WeaponUpgradeRatioData
{
    public int level { get; set; }
    public int rare_ratio { get; set; }
    public int epic_ratio { get; set; }
    public int legend_ratio { get; set; }
    public int cost { get; set; }
}

[TableKey("level")]
public sealed partial class WeaponUpgradeRatio : Table<WeaponUpgradeRatioData, int> { }

public sealed partial class CardInfoData
{
    public int idx { get; set; }
    public int grade { get; set; }
    public int type { get; set; }
    public int card_max_level { get; set; }
    public int percent_base { get; set; }
    public int percent_increase { get; set; }
    public int value { get; set; }
    public int value_increase { get; set; }
    [TextKey] public string name { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
    public string card_effect_desc { get; set; } = string.Empty;
    public string card_effect_color { get; set; } = string.Empty;
    public string img_icon { get; set; } = string.Empty;
    /// <summary>
    /// The companion column below is spelled excluive_char_value. Both names must stay equal to the
    /// stored columns, so a search for "exclusive" finds only this one of the pair.
    /// </summary>
    public int exclusive_char_idx { get; set; }
    public int excluive_char_value { get; set; }
}

[TableKey("idx")]
public sealed partial class CardInfo : Table<CardInfoData, int> { }

/// <summary>
/// Keyed by (grade, level), so the count for a level depends on the card's grade. Grade 2 at level
/// 5 is (2, 5), while (5, 2) would ask for grade 5 at level 2. The card's own idx plays no part in
/// the lookup.
/// </summary>
public sealed class CardLevelData
{
    public int grade { get; set; }
    public int level { get; set; }
    public int count { get; set; }
}

[TableKey("grade", "level")]
public sealed partial class CardLevel : Table<CardLevelData, (int, int)> { }

public sealed class CardEnforceData
{
    public int idx { get; set; }
    public int percent_1 { get; set; }
    public int percent_2 { get; set; }
    public int percent_3 { get; set; }
    public int card_count { get; set; }
}

[TableKey("idx")]
public sealed partial class CardEnforce : Table<CardEnforceData, int> { }

/// <summary>
/// idx is the key of the entry and card_idx the card it refers to, so the two numbers are not
/// interchangeable. Moving a card to another entry changes card_idx and leaves the keys alone.
/// </summary>
public sealed class CardOrderData
{
    public int idx { get; set; }
    public int card_idx { get; set; }
}

[TableKey("idx")]
public sealed partial class CardOrder : Table<CardOrderData, int> { }

/// <summary>
/// The row pairs a cost triple with a reward triple, but RewardColumns names only the reward one.
/// These are single int columns, so a row carries exactly one reward, in contrast to the tables
/// whose reward columns are lists.
/// </summary>
public sealed class CardPurchaseData
{
    public int idx { get; set; }
    public int cost_type { get; set; }
    public int cost_idx { get; set; }
    public int cost_value { get; set; }
    public int reward_type { get; set; }
    public int reward_idx { get; set; }
    public int reward_value { get; set; }
}

[RewardColumns("reward_type", "reward_idx", "reward_value")]
[TableKey("idx")]
public sealed partial class CardPurchase : Table<CardPurchaseData, int> { }

/// <summary>
/// The (type, idx) key has the same order as the first two columns given to RewardColumns
/// elsewhere. A type alone does not identify a row: type 1 with idx 0 and type 1 with idx 4 are
/// separate entries.
/// </summary>
public sealed class RewardTypeInfoData
{
    public int type { get; set; }
    public int idx { get; set; }
    public int default_value { get; set; }
    public string image { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
}

[TableKey("type", "idx")]
public sealed partial class RewardTypeInfo : Table<RewardTypeInfoData, (int, int)> { }

/// <summary>
/// chapter and stage are values here and idx is the key, so rows for different contents can name
/// the same stage. To find what belongs to a stage, filter the rows on both columns.
/// </summary>
public sealed class ContentsOpenData
{
    public int idx { get; set; }
    public int enter { get; set; }
    public int chapter { get; set; }
    public int stage { get; set; }
    public int streak_fail { get; set; }
    public string img { get; set; } = string.Empty;
    /// <summary>The text key of the unlock presentation's title naming the content; empty for the plain title.</summary>
    public string name { get; set; } = string.Empty;
}

[TableKey("idx")]
public sealed partial class ContentsOpen : Table<ContentsOpenData, int> { }

/// <summary>
/// The key is order, and a row may grant several rewards through its three lists. Values {50, 1}
/// with types {1, 3} mean two rewards, the second of type 3 with value 1, so each list needs an
/// entry at every used position.
/// </summary>
public sealed class AttendanceInfoData
{
    public int order { get; set; }
    public List<int> reward_type { get; set; } = new();
    public List<int> reward_idx { get; set; } = new();
    public List<int> reward_value { get; set; } = new();
}

[RewardColumns("reward_type", "reward_idx", "reward_value")]
[TableKey("order")]
public sealed partial class AttendanceInfo : Table<AttendanceInfoData, int> { }

/// <summary>
/// count_value is separate from the order key, so a row's place in the sequence and its count can
/// differ. Looking up a count by key would return the row with that order instead.
/// </summary>
public sealed class PassInfoData
{
    public int order { get; set; }
    public int count_value { get; set; }
    public List<int> reward_type { get; set; } = new();
    public List<int> reward_idx { get; set; } = new();
    public List<int> reward_value { get; set; } = new();
}

[RewardColumns("reward_type", "reward_idx", "reward_value")]
[TableKey("order")]
public sealed partial class PassInfo : Table<PassInfoData, int> { }

/// <summary>
/// Each position across the five lists describes one offer: RewardColumns groups the reward lists,
/// and ParallelLists ties buy_type and buy_cost to reward_types. With buy_cost {0, 30} and
/// reward_counts {1, 5}, the second offer costs 30 and gives 5. The reward names are plural here,
/// so the attribute arguments are too.
/// </summary>
public sealed class AdPassInfoData
{
    public int idx { get; set; }
    public List<int> buy_type { get; set; } = new();
    public List<int> buy_cost { get; set; } = new();
    public List<int> reward_types { get; set; } = new();
    public List<int> reward_idxs { get; set; } = new();
    public List<int> reward_counts { get; set; } = new();
}

[RewardColumns("reward_types", "reward_idxs", "reward_counts")]
[ParallelLists("buy_type", "buy_cost", "reward_types")]
[TableKey("idx")]
public sealed partial class AdPassInfo : Table<AdPassInfoData, int> { }

public sealed class BlockRaceInfoData
{
    public int level { get; set; }
    public int win_count { get; set; }
}

[TableKey("level")]
public sealed partial class BlockRaceInfo : Table<BlockRaceInfoData, int> { }

/// <summary>
/// char_idx is the second half of the key, so a level has a row for each character, and goal_time
/// is read for the pair. Level 3 with character 2 is (3, 2).
/// </summary>
public sealed class BlockRaceEnemyInfoData
{
    public int level { get; set; }
    public int char_idx { get; set; }
    public int goal_time { get; set; }
}

[TableKey("level", "char_idx")]
public sealed partial class BlockRaceEnemyInfo : Table<BlockRaceEnemyInfoData, (int, int)> { }

public sealed class BlockRaceRewardData
{
    public int rank_idx { get; set; }
    public List<int> reward_type { get; set; } = new();
    public List<int> reward_idx { get; set; } = new();
    public List<int> reward_value { get; set; } = new();
}

[RewardColumns("reward_type", "reward_idx", "reward_value")]
[TableKey("rank_idx")]
public sealed partial class BlockRaceReward : Table<BlockRaceRewardData, int> { }

/// <summary>
/// interval is a float, unlike goal_time in the race rows, so it can hold fractions and should not
/// be compared for exact equality after arithmetic.
/// </summary>
public sealed class GoldGrabOpponentLevelData
{
    public int level { get; set; }
    public int win_count { get; set; }
    public float interval { get; set; }
}

[TableKey("level")]
public sealed partial class GoldGrabOpponentLevel : Table<GoldGrabOpponentLevelData, int> { }

/// <summary>
/// The reward columns are reward_index and reward_amount, not reward_idx and reward_value as in
/// many other rows. RewardColumns refers to them as strings, so the compiler does not notice when a
/// property is renamed and the attribute is not.
/// </summary>
public sealed class TreasureHunterPointRewardsData
{
    public int idx { get; set; }
    public int point { get; set; }
    public int reward_type { get; set; }
    public int reward_index { get; set; }
    public int reward_amount { get; set; }
}

[RewardColumns("reward_type", "reward_index", "reward_amount")]
[TableKey("idx")]
public sealed partial class TreasureHunterPointRewards : Table<TreasureHunterPointRewardsData, int> { }

public sealed class StarterRewardInfoData
{
    public int idx { get; set; }
    public List<int> reward_type { get; set; } = new();
    public List<int> reward_idx { get; set; } = new();
    public List<int> reward_value { get; set; } = new();
}

[RewardColumns("reward_type", "reward_idx", "reward_value")]
[TableKey("idx")]
public sealed partial class StarterRewardInfo : Table<StarterRewardInfoData, int> { }

/// <summary>
/// Keyed by (type, grade), with three weight columns in each row. A draw uses one weight column
/// across the rows, and the chance of an entry is its weight over that column's sum: weights 10, 30
/// and 60 give the first entry 10 of 100.
/// </summary>
public sealed class LuckySpinInfoData
{
    public int type { get; set; }
    public int grade { get; set; }
    public string image { get; set; } = string.Empty;
    [TextKey] public string name { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
    public int value { get; set; }
    public int weight_1 { get; set; }
    public int weight_2 { get; set; }
    public int weight_3 { get; set; }
}

[TableKey("type", "grade")]
public sealed partial class LuckySpinInfo : Table<LuckySpinInfoData, (int, int)> { }

public sealed class ShopProductData
{
    public int idx { get; set; }
    /// <summary>
    /// Separate from the idx key, so the order of products can change without changing the key that
    /// identifies each of them.
    /// </summary>
    public int order { get; set; }
    [TextKey] public string name { get; set; } = string.Empty;
    [TextKey] public string desc { get; set; } = string.Empty;
    public string product_id { get; set; } = string.Empty;
    /// <summary>
    /// RewardColumns declares the extra types 1000 and 1001 for this table, so code that reads
    /// reward_type here must expect those two values in addition to the usual ones. Other tables in
    /// the document make no such declaration.
    /// </summary>
    public List<int> reward_type { get; set; } = new();
    public List<int> reward_idx { get; set; } = new();
    public List<int> reward_value { get; set; } = new();
    public int sale { get; set; }
    public int value { get; set; }
    public int double_sale { get; set; }
    public int contents_open_idx { get; set; }
    public int stage_end { get; set; }
    public int offer_type { get; set; }
    public int offer_duration { get; set; }
}

[RewardColumns("reward_type", "reward_idx", "reward_value", ExtraTypes = new[] { 1000, 1001 })]
[TableKey("idx")]
public sealed partial class ShopProduct : Table<ShopProductData, int> { }

/// <summary>
/// Holds one reward in scalar columns, while ShopProductData holds lists, so the two shop rows
/// cannot share list-based reading code directly. additional is outside the RewardColumns triple
/// and is not part of the declared reward value.
/// </summary>
public sealed class ShopCurrencyData
{
    public int idx { get; set; }
    public string name { get; set; } = string.Empty;
    public string product_id { get; set; } = string.Empty;
    public int purchase_type { get; set; }
    public int reward_type { get; set; }
    public int reward_idx { get; set; }
    public int reward_value { get; set; }
    public int additional { get; set; }
    public string icon { get; set; } = string.Empty;
}

[RewardColumns("reward_type", "reward_idx", "reward_value")]
[TableKey("idx")]
public sealed partial class ShopCurrency : Table<ShopCurrencyData, int> { }

/// <summary>
/// Has the same reward columns as TreasureHunterPointRewardsData but is reached by win instead of
/// point. Neither is the key, so matching a win count means searching the rows, and idx must not be
/// used in its place.
/// </summary>
public sealed class TreasureHunterStreakRewardsData
{
    public int idx { get; set; }
    public int win { get; set; }
    public int reward_type { get; set; }
    public int reward_index { get; set; }
    public int reward_amount { get; set; }
}

[RewardColumns("reward_type", "reward_index", "reward_amount")]
[TableKey("idx")]
public sealed partial class TreasureHunterStreakRewards : Table<TreasureHunterStreakRewardsData, int> { }

/// <summary>
/// Keyed by level, so levelup_exp is read directly with the player's level. The row does not say
/// whether the figure is per level or cumulative, and a level without a row has to be handled by
/// the caller.
/// </summary>
public sealed class PlayerInfoData
{
    public int level { get; set; }
    public int levelup_exp { get; set; }
}

[TableKey("level")]
public sealed partial class PlayerInfo : Table<PlayerInfoData, int> { }

/// <summary>
/// The key attribute names idx twice, so both halves of the pair come from the same column: a row
/// with idx 3 has the key (3, 3).
/// </summary>
public sealed class SampleTableData
{
    public int idx { get; set; }
    public string name { get; set; } = string.Empty;
}

[TableKey("idx", "idx")]
public sealed partial class SampleTable : Table<SampleTableData, (int, int)> { }

public sealed class CrossPromotionInfoData
{
    public int idx { get; set; }
    public string name { get; set; } = string.Empty;
    public string campaign_name { get; set; } = string.Empty;
    /// <summary>
    /// An int and not a bool, like pre_register below, so conditions need an explicit comparison.
    /// An unassigned column reads as 0.
    /// </summary>
    public int active { get; set; }
    public string onelink { get; set; } = string.Empty;
    public string onelink_id { get; set; } = string.Empty;
    public int genre { get; set; }
    public int order { get; set; }
    public int pre_register { get; set; }
    public string scheme { get; set; } = string.Empty;
    public string package_id { get; set; } = string.Empty;
    public string icon { get; set; } = string.Empty;
    public string img { get; set; } = string.Empty;
}

[TableKey("idx")]
public sealed partial class CrossPromotionInfo : Table<CrossPromotionInfoData, int> { }

/// <summary>
/// One row holds a text in all languages, with a column for each, and the string idx is the key.
/// Adding a language takes a new property named exactly like its stored column. An unassigned
/// translation is an empty string, not null, so a null check does not detect it.
/// </summary>
public sealed class LocalizeData
{
    public string idx { get; set; } = string.Empty;
    public string ko { get; set; } = string.Empty;
    public string en { get; set; } = string.Empty;
    public string ja { get; set; } = string.Empty;
    public string es { get; set; } = string.Empty;
    /// <summary>
    /// Brazilian Portuguese has its own column beside pt, so shortening a culture name such as
    /// pt-BR to its first two letters would select the other one.
    /// </summary>
    public string ptbr { get; set; } = string.Empty;
    public string th { get; set; } = string.Empty;
    public string tw { get; set; } = string.Empty;
    public string vi { get; set; } = string.Empty;
    public string bg { get; set; } = string.Empty;
    public string cn { get; set; } = string.Empty;
    public string cs { get; set; } = string.Empty;
    public string da { get; set; } = string.Empty;
    public string nl { get; set; } = string.Empty;
    public string et { get; set; } = string.Empty;
    public string fi { get; set; } = string.Empty;
    public string fr { get; set; } = string.Empty;
    public string de { get; set; } = string.Empty;
    public string el { get; set; } = string.Empty;
    public string hu { get; set; } = string.Empty;
    /// <summary>
    /// A language column, Indonesian in ISO 639, and not the row's identifier, which is idx.
    /// </summary>
    public string id { get; set; } = string.Empty;
    public string it { get; set; } = string.Empty;
    public string lv { get; set; } = string.Empty;
    public string lt { get; set; } = string.Empty;
    public string no { get; set; } = string.Empty;
    public string pl { get; set; } = string.Empty;
    public string pt { get; set; } = string.Empty;
    public string ro { get; set; } = string.Empty;
    public string ru { get; set; } = string.Empty;
    public string sk { get; set; } = string.Empty;
    public string sl { get; set; } = string.Empty;
    public string sv { get; set; } = string.Empty;
    public string tr { get; set; } = string.Empty;
    /// <summary>
    /// The column names mix language codes with country codes such as ua, tw and cn, so an ISO 639
    /// language code such as uk cannot be used as a column name without mapping it first.
    /// </summary>
    public string ua { get; set; } = string.Empty;
}

[TableKey("idx")]
public sealed partial class Localize : Table<LocalizeData, string> { }
