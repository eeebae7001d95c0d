/*
 * Checks the battle's own state on a running stage: the lookup of lucky spin and passive effects,
 * the gates those effects bring at wave start, the teardown on return to the main screen, and the
 * choice of chapter background. Each test starts from the fixture's freshly booted battle and
 * changes it through the battle's public calls.
 */
using Kestavon.Battle;
using Kestavon.Foundation;
namespace Kestavon.Tests.Battle;

public class BattleStateTests : BattleFixture
{
    [Fact]
    public void EffectsAreFoundByTheirFirstEntryAndPassiveItemsNeverGoBelowZero()
    {
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.AttackSpeed, 1, 10));
        // The second entry of the same kind does not win or add up: with 10 and 30 stored, the
        // lookup gives 10.
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.AttackSpeed, 2, 30));
        Assert.True(Battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.AttackSpeed, out int speed));
        Assert.Equal(10, speed);
        Assert.False(Battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.LessDamage, out int none));
        Assert.Equal(0, none);

        Battle.SetPassiveEffects(null);
        Assert.Empty(Battle.PassiveEffects);
        // The item count is emptied first, so that applying its effect below has nothing to take;
        // the count must stay at 0 while the effect still applies.
        Root.SkillSystem.GetPassiveSkillData(2)!.Count.Value = 0;
        Battle.SetPassiveEffects(new List<PassiveEffectData> { new(Config.PassiveEffect.DoubleExp, 200) });
        Assert.Equal(0, User.Passiveskilldatas.Single(p => p.Skillidx == 2).Count.Value);
        Assert.True(Battle.TryGetPassiveEffectValue(Config.PassiveEffect.DoubleExp, out int exp));
        Assert.Equal(200, exp);
        Assert.False(Battle.ShouldRestoreSkill());
    }

    [Fact]
    public void GatesComeOnlyWithTheirEffectsAndTheStageClearTakesEverythingDown()
    {
        Assert.Empty(Battle.SpawnedEffecters);
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.Duplicator, 1, 3));
        Battle.AddPassiveEffect(new PassiveEffectData(Config.PassiveEffect.DamageBoostArea, 2));
        Battle.StartWaveSpawn();
        Assert.Equal(new[] { (3, 1.5f), (2, 1.5f) }, Battle.SpawnedEffecters.Select(g => (g.Value, g.Length)));
        // Copies the list so the gates can still be checked after the stage has cleared its own.
        var gates = Battle.SpawnedEffecters.ToList();
        // Gates line up in list order, lucky spin first, each 0.5 further along X than the last of
        // these two.
        Assert.Equal(gates[0].Transform.Position.X + 0.5f, gates[1].Transform.Position.X, 4);

        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Assert.All(gates, g => Assert.False(g.IsAlive));
        Assert.False(Battle.HasLuckySpin());
        Assert.Empty(TheCastle.ActiveBlocks);
        Assert.Null(TheCastle.CastleTop);
        Assert.False(Battle.GameObject.ActiveSelf);
        Assert.Equal(1f, Host.World.Time.TimeScale);
    }

    [Fact]
    public void ChaptersRepeatTheNineBackgrounds()
    {
        // Nine backgrounds repeat: chapter 10 gives (10 - 1) % 9 + 1 = 1, and 18 gives 9.
        Battle.SetChapterBackground(10);
        Host.StepFrames(3);
        Assert.Equal("BackGroundMap_01", Battle.MapBackGroundObj!.Name);
        Assert.Equal("Ingame_FloorDeco_01", Battle.CastleGroundSprite!.Sprite!.Name);
        // Two changes with no frame between them, both leading to background 9; the search below
        // must still find a single live map.
        Battle.SetChapterBackground(18);
        Battle.SetChapterBackground(9);
        Host.StepFrames(3);
        Assert.Equal("BackGroundMap_09", Battle.MapBackGroundObj!.Name);
        Assert.Single(Host.World.Roots.SelectMany(r => r.Transform.Children),
            c => c.GameObject.IsAlive && c.GameObject.Name.StartsWith("BackGroundMap_", StringComparison.Ordinal));
    }
}
