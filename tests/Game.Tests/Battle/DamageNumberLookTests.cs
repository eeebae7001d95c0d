using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Battle;

/// <summary>In a real battle the numbers of hits read apart from the enemies' hit points.</summary>
public class DamageNumberLookTests : CoreFixture
{
    [Fact]
    public void AHitShowsALargerWarmOutlinedNumberAboveTheHitPointsThatRisesAndFades()
    {
        var root = Boot();
        SettleLobby();
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        var spawner = (EnemySpawner?)null;
        Assert.True(Host.StepUntil(() => (spawner = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.EnemySpawner)?.SpawnedEnemies.Any(e => !e.IsDead && e.IsActiveAndEnabled) == true, 3000),
            "no enemy came");
        var enemy = spawner!.SpawnedEnemies.First(e => !e.IsDead && e.IsActiveAndEnabled);
        var texts = FloatingTexts.Instance;
        texts.ClearAll();
        enemy.Damage(2.01, false);
        var number = texts.Active.Single(t => t.Text == "2.1");
        Assert.Equal(Color.White, number.Color); // a plain hit keeps the white of the hit points' text...

        // ...but is half as large again, outlined warm instead of dark, and starts clear above the label.
        Assert.True(number.Size >= EnemyHpLabels.Size * 1.5f, $"number {number.Size} against hit points {EnemyHpLabels.Size}");
        Assert.NotEqual(EnemyHpLabels.Outline, texts.OutlineColor);
        Assert.True(texts.OutlineColor.R > texts.OutlineColor.B + 0.3f, "the outline is not warm");
        var visual = enemy.Visual ?? enemy.Transform;
        float labelY = visual.Position.Y + enemy.LabelOffsetY * visual.LossyScale.Y;
        float labelHalf = EnemyHpLabels.Size * visual.LossyScale.Y * 0.5f;
        Assert.True(number.Start.Y - number.Size * 0.5f > labelY + labelHalf * 0.5f, $"the number starts at {number.Start.Y} over a label at {labelY}");

        // Over its life it rises and fades out.
        float y0 = number.Position.Y;
        int generation = number.Generation;
        float lastAlpha = 1f, lastY = y0;
        while (number.Active && number.Generation == generation)
        {
            Host.StepFrame();
            if (!number.Active) break;
            Assert.True(number.Position.Y >= lastY - 1e-4f);
            Assert.True(number.Alpha <= lastAlpha + 1e-4f);
            (lastY, lastAlpha) = (number.Position.Y, number.Alpha);
        }
        Assert.True(lastY - y0 > 0.8f, $"rose only {lastY - y0}");
        Assert.True(lastAlpha < 0.15f, $"still at alpha {lastAlpha}");
    }
}
