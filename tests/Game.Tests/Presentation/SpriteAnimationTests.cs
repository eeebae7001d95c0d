/*
 * Tests SpriteAnimation, which steps through named lists of timed sprites, and the event relay
 * AnimActionComponent. Make builds an inactive object with two looping idles, a Hit that chains to
 * Idle_1 and a Die that chains to nothing. The tests then call PlayFrame with a fixed 0.05 s
 * instead of stepping the host, so the sprite after a given number of calls is predictable.
 */
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Presentation;

public class SpriteAnimationTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>Draws <see cref="Roll"/> for every bounded draw.</summary>
    private sealed class FixedRandom : Random
    {
        public int Roll;
        public override int Next(int maxValue) => Roll;
    }

    private static Sprite S(string n) => new(n, Texture.Create(n, 4, 4, null), new Rect(0, 0, 4, 4));

    /// <summary>
    /// Builds one animation with a sprite per entry in times, named by animation and index, such as
    /// Hit_1. An empty next means that nothing follows it.
    /// </summary>
    private static SpriteAnimation.AnimationInfo Ani(string name, bool loop, string next, params float[] times)
    {
        var a = new SpriteAnimation.AnimationInfo { aniName = name, loop = loop, nextAniName = next, atlasType = 2 };
        for (int i = 0; i < times.Length; i++) a.list.Add(new SpriteAnimation.AniSpriteInfo { frameTime = times[i], sprite = S($"{name}_{i}") });
        return a;
    }

    private SpriteAnimation Make()
    {
        var go = new GameObject("Anim");
        // The object is inactive before the component is added and stays so, which leaves playback
        // to the tests' own PlayFrame calls.
        go.SetActive(false);
        var sa = go.AddComponent<SpriteAnimation>();
        sa.srenderer = go.AddComponent<SpriteRenderer>();
        sa.infos.Add(Ani("Idle_1", true, "", 0.1f, 0.1f, 0.1f));
        sa.infos.Add(Ani("Idle_2", true, "", 0.1f));
        sa.infos.Add(Ani("Hit", false, "Idle_1", 0.1f, 0.2f, 0.15f));
        sa.infos.Add(Ani("Die", false, "", 0.1f));
        sa.Init();
        return sa;
    }

    [Fact]
    public void LoopsBreakIntoTheSecondIdleOnALowDraw()
    {
        var sa = Make();
        sa.OnAwakePlayAniName = "Idle_1";
        var random = new FixedRandom { Roll = 50 };
        GameServices.Of(_host.World).Random = random;
        float dt = 0.05f;
        sa.isPlay = true;
        sa.Play("Idle_1");
        var names = new List<string>();
        for (int i = 0; i < 9; i++) { sa.PlayFrame(dt, null); names.Add(sa.srenderer!.Sprite!.Name); }
        // Frames last 0.1 s, or two calls of 0.05 s, but the first one shows for three calls.
        // Calls 4 and 5 then show sprite 1, calls 6 and 7 sprite 2, and call 8 starts the loop
        // again.
        Assert.Equal(new[] { "Idle_1_0", "Idle_1_0", "Idle_1_0", "Idle_1_1", "Idle_1_1", "Idle_1_2", "Idle_1_2", "Idle_1_0", "Idle_1_0" }, names);
        random.Roll = 3;
        // A pass of Idle_1 takes 0.3 s, or six calls, so eight are enough to reach the end of the
        // running pass, where a roll of 3 breaks out and the earlier 50 did not.
        for (int i = 0; i < 8 && sa.CurAniName == "Idle_1"; i++) sa.PlayFrame(dt, null);
        Assert.Equal("Idle_2", sa.CurAniName);
        sa.SetFever(false);
        Assert.True(sa.IsRandomPlayer);
        Assert.Equal("Idle_1", sa.CurAniName);
        sa.SetFever(true);
        Assert.False(sa.IsRandomPlayer);
        Assert.Equal("Idle_2", sa.CurAniName);
    }

    [Fact]
    public void NonLoopingAnimationsChainOrHold()
    {
        var sa = Make();
        Assert.Equal(0.45f, sa.GetAniPlayTime("Hit"), 4);
        Assert.Equal(0f, sa.GetAniPlayTime("none"));
        sa.Play("Hit");
        // 12 calls make 0.6 s, past the 0.45 s of Hit (0.1 + 0.2 + 0.15) but too short for a full
        // Idle_1 pass after it.
        for (int i = 0; i < 12; i++) sa.PlayFrame(0.05f, null);
        Assert.Equal("Idle_1", sa.CurAniName);
        sa.Play("Die");
        for (int i = 0; i < 10; i++) sa.PlayFrame(0.05f, null);
        Assert.Equal("Die", sa.CurAniName);
        // Die has no successor, so after 0.5 s it still holds its last sprite.
        Assert.Equal("Die_0", sa.srenderer!.Sprite!.Name);

        sa.SetSprite("Die", new[] { S("a"), S("b"), S("c") });
        // SetSprite appends: infos[3] is Die, whose one sprite becomes four and whose time grows
        // from 0.1 s to 0.4 s.
        Assert.Equal(4, sa.infos[3].list.Count);
        Assert.Equal(0.4f, sa.infos[3].TotalPlayTime, 4);

        bool done = false;
        sa.Play("Die");
        // 0.6 s runs past the 0.4 s total, so the callback given to PlayFrame must have run and
        // playback must have stopped.
        for (int i = 0; i < 12; i++) sa.PlayFrame(0.05f, () => done = true);
        Assert.True(done);
        Assert.False(sa.isPlay);
    }

    [Fact]
    public void SmallComponentsRelayTheirEvents()
    {
        var go = new GameObject("A");
        var a = go.AddComponent<AnimActionComponent>();
        float f = 0; int s = 0;
        a.AnimAction_2 = v => f = v;
        a.AnimAction_Start = v => s = v;
        a.StartAction();
        a.StartAction_2();
        a.StartAction_Start(3);
        // StartAction_2 takes no argument, so the 1.0 comes from the component; StartAction_Start
        // passes on the 3 it is given.
        Assert.Equal(1.0f, f);
        Assert.Equal(3, s);
    }
}
