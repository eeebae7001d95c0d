/*
 * Checks that state reached through World.Current or through static properties such as
 * GameRoot.AbsoluteURL stays with one world. The first test runs two worlds on two threads: each
 * writes its own values, waits at a barrier until the other has written too, then reads everything
 * back into a Seen record. The second test makes two hosts in turn on a single thread, expects
 * defaults in the newer one, and switches back to find the older one's values intact.
 */
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Tests.Core;

/// <summary>What the game keeps beside its registry (language, start-up flags, driver settings, registered A/B
/// tests, text labels) belongs to one world: two worlds on two threads each see only their own.</summary>
public class WorldStateTests
{
    private sealed record Seen(Config.Language Language, string Url, bool Traces, int Tests, bool AttributionReady, int Labels, bool Loaded);

    /// <summary>
    /// The tests count drives both the registered A/B tests and the labels, and traces drives both
    /// flags, so the two calls differ in each value they set. With tests = 3 the record must hold 3
    /// tests and 3 labels; state shared with the other world would give 4.
    /// </summary>
    private static Seen RunWorld(Config.Language language, string url, bool traces, int tests, Barrier bothSet)
    {
        var host = new HeadlessHost();
        LocalizeExtention.SetLanguage(World.Current, language);
        GameRoot.AbsoluteURL = url;
        GameServices.Of(World.Current).IncludeErrorTraces = traces;
        for (int i = 0; i < tests; i++) ABTestSystem.RegisteredIn(World.Current).Add(("t" + i, 100 + i, false));
        PluginSystem.SetAttributionReady(World.Current, traces);
        for (int i = 0; i < tests; i++) new GameObject("label" + i).AddComponent<LocalizeString>();
        host.StepFrame();
        // Both worlds have written everything before either reads.
        bothSet.SignalAndWait(TimeSpan.FromSeconds(20));
        host.StepFrame();
        return new Seen(LocalizeExtention.LanguageOf(World.Current), GameRoot.AbsoluteURL, GameServices.Of(World.Current).IncludeErrorTraces, ABTestSystem.RegisteredIn(World.Current).Count,
            PluginSystem.AttributionReadyIn(World.Current), LocalizeString.LabelsOf(World.Current).Count, GameRoot.LoadComplete);
    }

    [Fact]
    public void TwoWorldsOnTwoThreadsKeepTheirOwnState()
    {
        using var bothSet = new Barrier(2);
        Seen? a = null, b = null;
        Exception? failure = null;
        Thread Run(Func<Seen> run, Action<Seen> keep)
        {
            var t = new Thread(() =>
            {
                // An exception leaving a thread would end the test process, so it is kept for the
                // test to assert on. Removing the participant lets the other world pass the
                // barrier without waiting for this one.
                try { keep(run()); }
                catch (Exception e) { failure = e; bothSet.RemoveParticipant(); }
            });
            t.Start();
            return t;
        }
        var ta = Run(() => RunWorld(Config.Language.ja, "kestavon://a", true, 1, bothSet), s => a = s);
        var tb = Run(() => RunWorld(Config.Language.de, "kestavon://b", false, 3, bothSet), s => b = s);
        // Both joins come before the asserts because a, b and failure are written by the threads.
        Assert.True(ta.Join(TimeSpan.FromSeconds(30)) && tb.Join(TimeSpan.FromSeconds(30)), "a world did not finish");
        Assert.Null(failure);
        // Records compare by value, so one assert covers every field; the last one expects that
        // loading has not completed.
        Assert.Equal(new Seen(Config.Language.ja, "kestavon://a", true, 1, true, 1, false), a);
        Assert.Equal(new Seen(Config.Language.de, "kestavon://b", false, 3, false, 3, false), b);
    }

    [Fact]
    public void AFreshWorldStartsWithNoneOfAnEarlierWorldsState()
    {
        var first = new HeadlessHost();
        LocalizeExtention.SetLanguage(World.Current, Config.Language.ko);
        GameRoot.AbsoluteURL = "kestavon://first";
        ABTestSystem.RegisteredIn(World.Current).Add(("t", 100, false));
        first.StepFrame();

        // Making a host also makes its world the current one, so the reads below go to the second
        // world without a switch.
        var second = new HeadlessHost();
        Assert.Same(second.World, World.Current);
        Assert.Equal(Config.Language.en, LocalizeExtention.LanguageOf(World.Current));
        Assert.Equal(string.Empty, GameRoot.AbsoluteURL);
        Assert.Empty(ABTestSystem.RegisteredIn(World.Current));
        Assert.False(GameRoot.InitTry);
        Assert.False(KvRemoteProp.FetchPendingIn(World.Current));
        Assert.Null(AutomationServer.HandlerOf(World.Current));

        // Switching back shows that the first world's values were kept aside, not overwritten by
        // the second host.
        first.World.MakeCurrent();
        Assert.Equal(Config.Language.ko, LocalizeExtention.LanguageOf(World.Current));
        Assert.Equal("kestavon://first", GameRoot.AbsoluteURL);
    }
}
