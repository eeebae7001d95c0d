using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Battle;

/// <summary>The game booted as the program boots it, with the first stage started by the game scene and its first
/// block on the castle.</summary>
public abstract class BattleFixture : CoreFixture
{
    protected BattleFixture()
    {
        Root = Boot();
        SettleLobby();
        // The one road into a battle: the battle tab's start.
        Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count == 1 && Castle.CastleTop != null, 600), "the first block never came");
    }

    protected GameRoot Root { get; }
    protected UserDataSystem User => Root.UserData;
    protected InGameBaseStage Stage => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null)!;
    protected InGameBattle Battle => Stage.Battle!;
    protected PlayerBlockGroup? Castle => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup;
    protected PlayerBlockGroup TheCastle => Castle!;

    protected PlayerBlock BlockAt(int order) => TheCastle.ActiveBlocks.Single(b => b.BlockOrder == order);

    protected IEnumerable<int> Orders => TheCastle.ActiveBlocks.Select(b => b.BlockOrder).OrderBy(o => o);

    /// <summary>Adds blocks until the castle holds <paramref name="count"/>, then lets their spawn settle.</summary>
    protected void FillCastle(int count, int index = 0)
    {
        while (TheCastle.ActiveBlocks.Count < count) TheCastle.AddBlock(index, UpgradeTier.Rare);
        Host.StepFrames(40);
    }

    /// <summary>The screen point of a world point through the battle camera.</summary>
    protected Vector2 ScreenOf(Vector3 world)
    {
        var s = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Mode : null)!.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Stops the stage's waves and clears its enemies, so a test places its own; the blocks' hits do no
    /// damage unless the test says so.</summary>
    protected EnemySpawner QuietField(bool harmlessBlocks = true)
    {
        Battle.StopAllCoroutines();
        var spawner = Battle.EnemySpawner;
        spawner.Clear();
        User.Playerdata.RemainingEnemyCountProperty.Value = 1000;
        if (harmlessBlocks) Battle.GlobalEnemyDamageMultiplier = 0f;
        return spawner;
    }

    /// <summary>An enemy of type 1 set at <paramref name="position"/> with its pop-in over.</summary>
    protected EnemyUnitBlock PlaceEnemy(Vector3 position, int hp = 10, int wave = 50, float speed = 0f, int order = 0)
    {
        var spawner = Battle.EnemySpawner;
        var e = spawner.SpawnEnemy(1)!;
        e.Transform.Position = position;
        e.Set(new EnemySpawner.EnemySpawnData { hp = hp, type = 1, moveSpeed = speed, order = order, uniqueId = wave });
        return e;
    }

    protected int MissingRowErrors(string table) => Logs.Count(l => l.Contains("design data: no " + table, StringComparison.Ordinal));
}
