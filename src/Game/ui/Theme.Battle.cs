namespace Kestavon.UI;

/// <summary>The colours of the battle's screens: its bar, its popups, the level-up choice, the skill bar and the
/// battle's floating labels.</summary>
public static partial class Theme
{
    /// <summary>The warm yellow of item counts, "+" marks and "x2" pops in battle.</summary>
    public static readonly Color BattleHighlight = Color.Hex("#FFE066");
    /// <summary>A skill tile's blue frame (where its sprite is missing).</summary>
    public static readonly Color SkillTileFrame = Color.Hex("#3D8BF2");
    /// <summary>The dark inside of a skill tile.</summary>
    public static readonly Color SkillTileBack = Color.Hex("#22305F");
    /// <summary>The soft caption under a skill popup's advert button.</summary>
    public static readonly Color SkillCaption = Color.Hex("#C9D3F5");
    /// <summary>A price the player cannot pay.</summary>
    public static readonly Color SkillPriceShort = new(1, 0, 0, 1);
    /// <summary>The level-up choice's title.</summary>
    public static readonly Color LevelUpTitle = Color.Hex("#FFD54F");
    /// <summary>The legendary level-up's title.</summary>
    public static readonly Color LegendaryTitle = Color.Hex("#FFC233");
    /// <summary>The band behind a level-up title.</summary>
    public static readonly Color LevelUpTitleBand = Color.Hex("#2A376E");
    /// <summary>A level-up card's description.</summary>
    public static readonly Color LevelUpCardText = Color.Hex("#E8ECFF");
    /// <summary>The glow behind a level-up card.</summary>
    public static readonly Color LevelUpCardGlow = new(1, 1, 1, 0.75f);
    /// <summary>The red of count badges, the full castle's count and the free marker.</summary>
    public static readonly Color BattleRed = Color.Hex("#F0504A");
    /// <summary>The gold frame of a running skill (where its sprite is missing).</summary>
    public static readonly Color SkillRunningFrame = Color.Hex("#FFC233");
    /// <summary>The dark track of a skill's time bar and the end-of-stage gauges.</summary>
    public static readonly Color SkillBarTrack = Color.Hex("#0E1430");
    /// <summary>The fill of a skill's time bar.</summary>
    public static readonly Color SkillBarFill = Color.Hex("#FFD54F");
    /// <summary>The green "+" of a skill without items (where its sprite is missing).</summary>
    public static readonly Color SkillPlus = Color.Hex("#3DBE5A");
    /// <summary>The dark cover over a locked skill.</summary>
    public static readonly Color SkillLockCover = new(0.03f, 0.05f, 0.12f, 0.78f);
    /// <summary>The add-block offer's glow, before it fades in.</summary>
    public static readonly Color AddBlockGlow = Color.Hex("#FFE06600");
    /// <summary>The disc behind the add-block offer's block.</summary>
    public static readonly Color AddBlockDisc = Color.Hex("#1C2650");
    /// <summary>The add-block offer's block, and the badge of the cooldown-cut pop.</summary>
    public static readonly Color AddBlockIcon = Color.Hex("#4FC3F7");
    /// <summary>The battle bar's header plate and bottom panel.</summary>
    public static readonly Color BattlePlate = Color.Hex("#1E2A5A");
    /// <summary>The wave warning's band, the hard stage's tags and the result's "x2" badge.</summary>
    public static readonly Color WaveWarning = Color.Hex("#E0524F");
    /// <summary>The plate behind the kill counter.</summary>
    public static readonly Color KillCounterPlate = Color.Hex("#141B38");
    /// <summary>The kill counter's crown and the hard stage's mark (where their sprites are missing).</summary>
    public static readonly Color KillCounterIcon = Color.Hex("#FF8A3D");
    /// <summary>The experience star and the revival's shield (where their sprites are missing).</summary>
    public static readonly Color BattleExpStar = Color.Hex("#7FE3FF");
    /// <summary>The difficulty banner's band.</summary>
    public static readonly Color BattleDifficultyBand = Color.Hex("#7A2E8C");
    /// <summary>The expert stage's crown (where its sprite is missing).</summary>
    public static readonly Color BattleExpertIcon = Color.Hex("#FFC233");
    /// <summary>The difficulty banner's text.</summary>
    public static readonly Color BattleDifficultyText = Color.Hex("#FFE27A");
    /// <summary>The back of a block's HP bar.</summary>
    public static readonly Color BlockHpBarBack = Color.Hex("#0E1430D0");
    /// <summary>The fill of a block's HP bar.</summary>
    public static readonly Color BlockHpBarFill = Color.Hex("#66BB6A");
    /// <summary>The glow behind the revival's heart.</summary>
    public static readonly Color RevivalGlow = Color.Hex("#FF6B8A").WithAlpha(0.18f);
    /// <summary>The revival's heart (where its sprite is missing).</summary>
    public static readonly Color RevivalHeart = Color.Hex("#FF5A7A");
    /// <summary>The defeat header.</summary>
    public static readonly Color StageResultFailed = Color.Hex("#9AA4BC");
    /// <summary>The expedition stage's tags.</summary>
    public static readonly Color StageResultExpedition = Color.Hex("#9B5CF0");
    /// <summary>The back of a result reward row (where its sprite is missing).</summary>
    public static readonly Color StageResultRowBack = Color.Hex("#1B2550");
    /// <summary>The back of a result row's advert amount.</summary>
    public static readonly Color StageResultAdBack = Color.Hex("#2E2A12").WithAlpha(0.55f);
    /// <summary>The green fill of the end-of-stage gauges and the training plus marks.</summary>
    public static readonly Color EndStageGaugeFill = Color.Hex("#5BD35B");
    /// <summary>The gold of the end-of-stage popups' amounts and captions.</summary>
    public static readonly Color EndStageGold = Color.Hex("#FFC233");
    /// <summary>The soft white of the end-of-stage popups' texts.</summary>
    public static readonly Color EndStageSoftWhite = Color.Hex("#DCE4FF");
    /// <summary>The frame of an end-of-stage currency cell (where its sprite is missing).</summary>
    public static readonly Color EndStageCellFrame = Color.Hex("#223066");
    /// <summary>The wave preview's track.</summary>
    public static readonly Color WavePreviewTrack = Color.Hex("#0E1430CC");
    /// <summary>The wave preview's castle mark.</summary>
    public static readonly Color WavePreviewEnd = Color.Hex("#FFD54F");
    /// <summary>The wave preview's block of each enemy type (type t uses entry t - 1), warm like the enemies on the field.</summary>
    public static readonly Color[] WavePreviewEnemies =
    {
        Color.Hex("#FF7043"), Color.Hex("#FFB300"), Color.Hex("#EC407A"), Color.Hex("#AB47BC"), Color.Hex("#EF5350"),
        Color.Hex("#8D6E63"), Color.Hex("#FFA726"), Color.Hex("#D4E157"), Color.Hex("#26C6DA"), Color.Hex("#7E57C2"),
        Color.Hex("#F06292"),
    };
}
