using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Tests.Battle;

/// <summary>The wave preview strip and the add-block offer of the battle bottom bar, through the booted game.</summary>
public class BattleBarPartsTests : BattleFixture
{
    private PopupInGameBottom Bar => Root.UISystem.GetUI<PopupInGameBottom>()!;
    private StageViewComponent View => Bar.ViewComponent!;
    private AdAddButtonComponent Offer => Bar.AdAddBlockComponent!;

    private static WaveInfoData Wave(int appearHundredths, int enemies, int spawnHeight = 0, params int[] types) => new()
    {
        unit_appear_time = appearHundredths,
        hp = Enumerable.Repeat(5, enemies).ToList(),
        enemy_type = types.Length == 0 ? new List<int> { 1 } : types.ToList(),
        spawn_height = spawnHeight,
    };

    private float XOf(int key) => View.SpawnedViewBlocks[key][0].Transform.Position.X;

    [Fact]
    public void TheStripTakesTheStagesWavesWhenTheyStart()
    {
        Assert.Same(Battle.EnemySpawner.CurrentWaves, View.CurrentWaves);
        Assert.NotEmpty(View.CurrentWaves);
        Assert.Same(Battle.EnemySpawner, View.EnemySpawner);
    }

    [Fact]
    public void ColumnsShowTenSecondsAheadSlideInAndVanishOneSecondEarly()
    {
        var spawner = QuietField();
        spawner.CurrentWaveTime = 0f;
        var waves = new List<WaveInfoData>
        {
            Wave(30, 2),                   // within 0.4 s: never drawn
            Wave(500, 3, 2, 2, 0, 99),     // 5 s ahead
            Wave(1200, 1), Wave(1200, 2),  // 12 s ahead: beyond the horizon, and sharing one entry
        };
        View.Set(waves);
        Host.StepSeconds(0.2);

        Assert.Equal(new[] { 500 }, View.SpawnedViewBlocks.Keys);
        var column = View.SpawnedViewBlocks[500];
        Assert.Equal(3, column.Count);
        float anchorY = View.SpawnPosition!.AnchoredPosition.Y;
        float h = column[0].RectTransform.SizeDelta.Y;
        Assert.Equal(new[] { 2.5f, 3.5f, 4.5f }, column.Select(b => (b.RectTransform.AnchoredPosition.Y - anchorY) / h));
        // Type 2 takes the second colour; type 0 and a type beyond the list take the first.
        Assert.Equal(new[] { View.BlockColors[1], View.BlockColors[0], View.BlockColors[0] }, column.Select(b => b.Color));
        // Halfway along: 5 s of a 10 s look-ahead.
        float spawnX = View.SpawnPosition.Position.X, endX = View.EndPosition!.Position.X;
        Assert.Equal((spawnX + endX) / 2, XOf(500), 2);

        spawner.CurrentWaveTime = 2.5f;
        Host.StepFrames(2);
        Assert.Equal(3, View.SpawnedViewBlocks[1200].Count);
        Assert.Equal(endX + 0.95f * (spawnX - endX), XOf(1200), 2);
        Assert.Equal(endX + 0.25f * (spawnX - endX), XOf(500), 2);

        // At 1.05 s before the wave the column is still there; at 1 s it shrinks away, staggered, back to the pool.
        spawner.CurrentWaveTime = 3.95f;
        Host.StepFrame();
        Assert.True(View.SpawnedViewBlocks.ContainsKey(500));
        spawner.CurrentWaveTime = 4.0f;
        Host.StepFrame();
        Assert.False(View.SpawnedViewBlocks.ContainsKey(500));
        Assert.All(column, b => Assert.True(b.GameObject.ActiveSelf));
        Host.StepSeconds(0.5);
        Assert.All(column, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.True(View.SpawnedViewBlocks.ContainsKey(1200));
    }

    [Fact]
    public void ColumnBlocksPopInStaggeredAndTheStripClearsWhenTheBarHides()
    {
        var spawner = QuietField();
        spawner.CurrentWaveTime = 0f;
        View.Set(new List<WaveInfoData> { Wave(600, 3) });
        Host.StepSeconds(0.1);
        Assert.True(Host.StepUntil(() => View.SpawnedViewBlocks.ContainsKey(600), 10));
        var column = View.SpawnedViewBlocks[600];
        Host.StepSeconds(0.07);
        Assert.True(column[0].Transform.LocalScale.X > 0f);
        Assert.Equal(0f, column[2].Transform.LocalScale.X);
        Host.StepSeconds(0.5);
        Assert.All(column, b => Assert.Equal(1f, b.Transform.LocalScale.X, 3));

        Root.UISystem.CloseUI<PopupInGameBottom>();
        Host.StepSeconds(0.5);
        Assert.Empty(View.SpawnedViewBlocks);
        Assert.Equal(0, View.BlockPool.CreatedCount);
        Assert.All(column, b => Assert.False(b.IsAlive));
    }

    [Fact]
    public void ThePreviewDotsReadAtTheWindowSizeAndTheirStripHoldsAColumnOfFour()
    {
        var spawner = QuietField();
        spawner.CurrentWaveTime = 0f;
        View.Set(new List<WaveInfoData> { Wave(500, 2) });
        Assert.True(Host.StepUntil(() => View.SpawnedViewBlocks.ContainsKey(500), 30));
        var dot = View.SpawnedViewBlocks[500][0].RectTransform;
        // At the reference height of 1920 a 960-pixel window halves every size: a dot twice as large as the old
        // 14 by 14 is at least 12 pixels wide and 8 high there.
        Assert.True(dot.SizeDelta.X >= 24 && dot.SizeDelta.Y >= 16 && dot.SizeDelta.X * dot.SizeDelta.Y >= 2 * 14 * 14, $"a dot of {dot.SizeDelta}");
        // A column of four (the common wave) stays inside its strip.
        Assert.True(View.GameObject.RectTransform.SizeDelta.Y >= 4 * dot.SizeDelta.Y + 6, "the strip is lower than four dots");
    }

    // ---- the add-block offer ----

    private void Restart(int stage)
    {
        User.Stageidx.Value = stage;
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count >= 1 && Bar.GameObject.ActiveSelf, 600),
            "the stage did not start again");
        Host.StepFrames(40);
    }

    private int FreeUses => User.GetRecordCount(Config.RecordCountKeys.FreeAddBlock);

    [Fact]
    public void TheOfferIsHiddenWhileItsContentIsClosed()
    {
        Assert.False(Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InGameAddBlockAd));
        Assert.False(Offer.IsActive);
        Assert.False(Offer.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheFirstUseIsFreeAndAddsTheBlocksApartThenTheNextBattleOffersItAgainForAnAdvert()
    {
        // Two blocks after the first fill the castle to chapter 1's limit (three), so every one fits.
        Tables.Get<Define>()!.SetChangeDefineValue(AdAddButtonComponent.CountKey, 2);
        Restart(2);
        Assert.True(Offer.IsActive && Offer.GameObject.ActiveInHierarchy);
        Assert.True(Offer.AdBtn!.FreeAD);
        Assert.True(Bar.FreeTextObj!.ActiveSelf);
        QuietField();
        int before = TheCastle.TotalSpawnedBlocks;

        Offer.AdBtn.AdButton!.Press();
        Assert.Equal(1, FreeUses);
        Assert.False(Offer.AdBtn.GameObject.ActiveSelf);
        Assert.Equal(before + 1, TheCastle.TotalSpawnedBlocks);
        Assert.Equal(UpgradeTier.Rare, TheCastle.ActiveBlocks.OrderBy(b => b.BlockOrder).Last().Tier);

        // The sequence waits on game time: a stopped game holds it.
        Root.GameSpeedSystem.StopGameSpeed(true, false);
        Host.StepSeconds(1.0);
        Assert.Equal(before + 1, TheCastle.TotalSpawnedBlocks);
        Root.GameSpeedSystem.StopGameSpeed(false, false);
        Host.StepSeconds(0.35);
        Assert.Equal(before + 1, TheCastle.TotalSpawnedBlocks);
        Host.StepSeconds(0.1);
        Assert.Equal(before + 2, TheCastle.TotalSpawnedBlocks);
        Host.StepSeconds(1);
        Assert.Equal(before + 2, TheCastle.TotalSpawnedBlocks);

        // Next battle: the button is back, in advert mode; a closed advert adds nothing, a paid one adds the blocks.
        Restart(2);
        Assert.True(Offer.AdBtn.GameObject.ActiveSelf);
        Assert.False(Offer.AdBtn.FreeAD);
        Assert.False(Bar.FreeTextObj.ActiveSelf);
        QuietField();
        var service = (LocalAdvertService)Root.PluginSystem.ADProp.Service;
        before = TheCastle.TotalSpawnedBlocks;
        Root.PluginSystem.HideBanner();

        service.Script(AdOutcome.Close);
        Offer.AdBtn.AdButton.Press();
        PlayAdverts(Root, () => !Offer.AdBtn.IsWaitingForAdvert);
        Host.StepSeconds(1.5);
        Assert.Equal(1, FreeUses);
        Assert.Equal(before, TheCastle.TotalSpawnedBlocks);

        service.Script(AdOutcome.Reward);
        Offer.AdBtn.AdButton.Press();
        PlayAdverts(Root, () => FreeUses == 2);
        Host.StepSeconds(1.5);
        Assert.Equal(before + 2, TheCastle.TotalSpawnedBlocks);
    }

    [Fact]
    public void EndingTheBattleStopsTheSequenceAndABlocklessPlayerGetsBlockZero()
    {
        Restart(2);
        QuietField();
        User.Blockdata.Clear();
        Offer.AdBtn!.AdButton!.Press();
        Assert.Equal(1, Offer.AddedBlocks);
        Assert.Equal(0, TheCastle.ActiveBlocks.OrderBy(b => b.BlockOrder).Last().BlockIdx);

        Stage.ReturnMainScreen();
        Host.StepSeconds(2);
        Assert.Equal(1, Offer.AddedBlocks);
    }
}
