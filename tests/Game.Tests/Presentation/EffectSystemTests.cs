/*
 * Tests how EffectSystem lends out pooled effects, takes them back and releases them. The
 * constructor sets up a headless world, the system under test and two prefabs, registered under
 * the addresses in the EffectPath attributes. MultiPlay passes an effect to its callback, at once
 * when an idle instance exists and some frames later when one must be built, so the tests step the
 * host before they look at new instances. Idle instances wait in MultiEffectDic by type, while
 * lent ones are tracked in ForceCollect.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Presentation;

[EffectPath("Effect/TestFx")]
public sealed class TestFx : Effect
{
    public int Plays;
    public override void Play(Vector3 worldPos, Transform? followTrans) { Plays++; base.Play(worldPos, followTrans); }
}

[EffectPath("Effect/ScriptFx")]
public sealed class ScriptFx : Effect { }

/// <summary>
/// Has no EffectPath attribute, so the system has no prefab address to load for it.
/// </summary>
public sealed class NoPathFx : Effect { }

public class EffectSystemTests
{
    private readonly HeadlessHost _host = new();
    private readonly EffectSystem _fx;

    public EffectSystemTests()
    {
        _fx = new EffectSystem(_host.World);
        GameServices.Of(_host.World).StandaloneEffects = _fx;
        _host.World.Assets.RegisterPrefab("Effect/TestFx", p => { var go = new GameObject("TestFx", p); go.AddComponent<TestFx>(); return go; });
        _host.World.Assets.RegisterPrefab("Effect/ScriptFx", p =>
        {
            var go = new GameObject("ScriptFx", p);
            go.AddComponent<ScriptFx>();
            var ts = go.AddComponent<TweenScriptComponent>();
            // Activation starts the script again, which a reused instance depends on to play its
            // tween a second time.
            ts.OnEnablePlay = true;
            ts.Tweens.Add(new TweenStepInfo { TweenType = TweenScriptComponent.Type.MoveY, Value = 1, Duration = 0.5f });
            // Must follow the Add above, because the sequence is built from the steps present at
            // this call.
            ts.InitSequence();
            return go;
        });
    }

    /// <summary>
    /// Requests n effects and waits for their delivery; x carries the request index. The callbacks
    /// fill the list, so without the three frames it would still be empty when the pool has no idle
    /// instance.
    /// </summary>
    private List<TestFx> PlayMany(int n)
    {
        var got = new List<TestFx>();
        for (int i = 0; i < n; i++) _fx.MultiPlay<TestFx>(new Vector3(i, 0, 0), got.Add);
        _host.StepFrames(3);
        return got;
    }

    [Fact]
    public void IdleInstancesAreReusedInTheOrderTheyCameBack()
    {
        var first = PlayMany(3);
        Assert.Equal(3, first.Distinct().Count());
        Assert.Equal(3, _fx.ForceCollect.Count);
        // The order 1, 0, 2 tells a queue from other schemes: creation order would give 0, 1, 2
        // and a stack would give 2, 0, 1.
        _fx.ReturnMultiEffect(first[1]);
        _fx.ReturnMultiEffect(first[0]);
        _fx.ReturnMultiEffect(first[2]);
        Assert.All(first, e => Assert.False(e.GameObject.ActiveSelf));
        Assert.Empty(_fx.ForceCollect);

        var again = new List<TestFx>();
        // No frame is stepped after this, so idle instances must reach the callback inside the
        // call, already active and moved.
        for (int i = 0; i < 3; i++) _fx.MultiPlay<TestFx>(new Vector3(5, 6, 0), again.Add);
        Assert.Equal(new[] { first[1], first[0], first[2] }, again);
        Assert.All(again, e => Assert.True(e.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(5, 6, 0), again[0].Transform.Position);
    }

    [Fact]
    public void ADestroyedIdleInstanceIsSkippedAndASecondReturnIsIgnored()
    {
        var fx = PlayMany(2);
        _fx.ReturnMultiEffect(fx[0]);
        // A second entry for the same object would make the count below 3 and let one instance be
        // lent to two users.
        _fx.ReturnMultiEffect(fx[0]);
        _fx.ReturnMultiEffect(fx[1]);
        Assert.Equal(2, _fx.MultiEffectDic[typeof(TestFx)].Count);

        // fx[0] came back first and is next in line. Once the frame has carried out its
        // destruction, the next play must pass over it and lend fx[1].
        fx[0].GameObject.Destroy();
        _host.StepFrame();
        TestFx? got = null;
        _fx.MultiPlay<TestFx>(Vector3.Zero, e => got = e);
        Assert.Same(fx[1], got);

        // With the list empty a new instance is made.
        got = null;
        _fx.MultiPlay<TestFx>(Vector3.Zero, e => got = e);
        // Still null, because a newly built instance is not delivered within the call.
        Assert.Null(got);
        _host.StepFrames(2);
        Assert.NotNull(got);
        Assert.DoesNotContain(got, fx);
    }

    [Fact]
    public void ClearReturnsEveryLentInstanceThenReleasesAll()
    {
        var fx = PlayMany(5);
        _fx.Clear();
        Assert.Empty(_fx.ForceCollect);
        Assert.Empty(_fx.MultiEffectDic);
        Assert.Empty(_fx.EffectDic);
        Assert.All(fx, e => Assert.False(e.GameObject.ActiveSelf));
        // Clear has already deactivated the five instances and emptied the collections; their
        // destruction is checked after one more frame.
        _host.StepFrame();
        Assert.All(fx, e => Assert.True(e.GameObject.IsDestroyed));
        var after = PlayMany(1);
        Assert.DoesNotContain(after[0], fx);
    }

    [Fact]
    public void TheReturnTimerCountsGameTimeAndTestsBeforeAdding()
    {
        var e = PlayMany(1)[0];
        e.SetAutoRemove(true, 0.1f);
        // 6 frames of 1/60 accumulate 0.1 (within float error); the return comes on a frame that begins with >= 0.1.
        int frames = 0;
        while (e.GameObject.ActiveSelf && frames < 20) { _host.StepFrame(); frames++; }
        // Frames 1 to 6 add up to 0.1, so frame 7 is the first that can begin with enough. If
        // rounding leaves the sum just below 0.1, the return falls on frame 8.
        Assert.InRange(frames, 7, 8);
        Assert.False(e.autoRemove);

        // Lends the same idle instance again, so e is active when the new timer is set.
        _fx.MultiPlay<TestFx>(Vector3.Zero);
        e.SetAutoRemove(true, 0.1f);
        _host.World.Time.TimeScale = 0;
        // 120 frames are 2 s at 1/60, twenty times the delay, yet with a time scale of 0 the timer
        // must not advance.
        _host.StepFrames(120);
        Assert.True(e.GameObject.ActiveSelf);
        _host.World.Time.TimeScale = 1;
    }

    [Fact]
    public void AnEffectWithATweenScriptReturnsWhenTheScriptEnds()
    {
        ScriptFx? got = null;
        _fx.MultiPlay<ScriptFx>(Vector3.Zero, e => got = e);
        _host.StepFrames(2);
        Assert.NotNull(got);
        // The tween lasts 0.5 s, so the effect is still out after about 0.4 s and is back after
        // about 0.7 s.
        _host.StepSeconds(0.4);
        Assert.True(got!.GameObject.ActiveSelf);
        _host.StepSeconds(0.3);
        Assert.False(got.GameObject.ActiveSelf);

        // Reused: the script restarts on activation and the kept return step brings it back again.
        ScriptFx? again = null;
        _fx.MultiPlay<ScriptFx>(Vector3.Zero, e => again = e);
        Assert.Same(got, again);
        _host.StepSeconds(0.7);
        Assert.False(got.GameObject.ActiveSelf);
        // Two rounds with one instance must leave one idle entry, not two.
        Assert.Single(_fx.MultiEffectDic[typeof(ScriptFx)]);
    }

    [Fact]
    public void AClassWithoutAnAddressPlaysNothing()
    {
        bool called = false;
        _fx.MultiPlay<NoPathFx>(Vector3.Zero, _ => called = true);
        _host.StepFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void EveryEffectKindHasAPrefabThatBuildsIt()
    {
        EffectPrefabs.Register(_host.World.Assets);
        var kinds = typeof(Effect).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Effect)) && !t.IsAbstract && EffectSystem.PathOf(t) != null);
        foreach (var kind in kinds)
        {
            var path = EffectSystem.PathOf(kind)!.Path;
            Assert.StartsWith("Effect/", path);
            if (!_host.World.Assets.HasPrefab(path)) continue; // kinds of other subsystems register their own
            var go = _host.World.Assets.InstantiateNow(path, null);
            Assert.NotNull(go!.GetComponent(kind));
        }
        // Checks one address by name, since the loop passes over kinds that have no registered
        // prefab.
        Assert.True(_host.World.Assets.HasPrefab("Effect/StageResultEffect"));
    }

    [Fact]
    public void StageResultAndLobbyCountKinds()
    {
        EffectPrefabs.Register(_host.World.Assets);
        // Audio has to be in place before the effect arrives, because Set(false) plays the lose
        // sound and the test looks for it in audio.Played.
        var audio = new SilentAudio();
        Audio.Install(_host.World, audio);
        SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        StageResultEffect? result = null;
        _fx.MultiPlay<StageResultEffect>(Vector3.Zero, e => { result = e; e.Set(false); });
        _host.StepFrames(2);
        Assert.False(result!.WinObj!.ActiveSelf);
        Assert.True(result.LoseObj!.ActiveSelf);
        Assert.Contains("effect_game_lose", audio.Played);

        LobbyIconCountEffect? count = null;
        _fx.MultiPlay<LobbyIconCountEffect>(Vector3.Zero, e => { count = e; e.Show(new Vector3(10, 20, 0), 3); });
        _host.StepFrames(2);
        Assert.Equal("+3", count!.CountText!.Value);
        // When Duration has passed the scale must be 1 to three decimals; 0.2 s later the effect
        // must have gone back.
        _host.StepSeconds(count.Duration);
        Assert.Equal(1f, count.Transform.LocalScale.X, 3);
        _host.StepSeconds(0.2);
        Assert.False(count.GameObject.ActiveSelf);
    }
}
