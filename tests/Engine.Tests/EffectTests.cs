/*
 * Runs particle emitters and floating texts through a headless host and checks their state and the
 * geometry they produce. Each test creates its host before any game object, then advances
 * simulated time with the Step calls, so nothing waits on a real clock. Stepping changes particles
 * and texts, while Build fills the host's draw list, so a check on drawn output needs a Build
 * after the last step. Setting the world's TimeScale to zero freezes the effects even though the
 * host keeps stepping.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class EffectTests
{
    private static Camera MainCamera()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 9.6f;
        return cam;
    }

    [Fact]
    public void A_burst_spawns_its_particles_they_move_and_all_expire_after_their_lifetime()
    {
        var host = new HeadlessHost();
        MainCamera();
        var go = new GameObject("burst");
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        var em = go.AddComponent<ParticleEmitter>();
        var p = em.Particles;
        // An added emitter plays without a Play call, as the rate test relies on, so it is stopped
        // here until its settings are in place.
        p.Stop();
        p.Rate = 0;
        p.Burst = 12;
        p.Loop = false;
        p.Duration = 0.1f;
        // Equal minimum and maximum leave no spread, so all twelve particles expire together and
        // the step lengths below can be exact.
        p.LifetimeMin = p.LifetimeMax = 0.5f;
        p.SpeedMin = p.SpeedMax = 2;
        p.Gravity = new Vector2(0, -5);
        p.ColorOverLife = ColorGradient.Fade(Color.Yellow);
        em.Play();
        host.StepFrame();
        Assert.Equal(12, p.ParticleCount);
        Assert.True(em.ParticlesAlive);
        // Every particle left the emitter's position.
        for (int i = 0; i < p.ParticleCount; i++) Assert.True(Vector2.Distance(p.PositionOf(i), new Vector2(1, 2)) > 0.01f);
        host.Build();
        // Twelve quads of two triangles need 12 * 6 = 72 indices.
        Assert.True(host.DrawList.IndexCount >= 12 * 6);

        // About 0.3 s is past the 0.1 s duration but short of the 0.5 s lifetime: emission has
        // ended while the particles live on. The next 0.3 s passes the lifetime.
        host.StepSeconds(0.3);
        Assert.Equal(12, p.ParticleCount);
        Assert.False(p.IsPlaying);
        host.StepSeconds(0.3);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(em.ParticlesAlive);

        // Time stopped: particles neither age nor move.
        em.Play();
        // One frame lets the burst spawn before time stops; the 2 s stepped afterwards would
        // otherwise outlast the 0.5 s lifetime.
        host.StepFrame();
        host.World.Time.TimeScale = 0;
        var before = p.PositionOf(0);
        host.StepSeconds(2);
        Assert.Equal(12, p.ParticleCount);
        Assert.Equal(before, p.PositionOf(0));
    }

    [Fact]
    public void A_rate_emitter_respects_its_cap_and_stop_lets_particles_finish_while_clear_removes_them()
    {
        var host = new HeadlessHost();
        var em = new GameObject("rate").AddComponent<ParticleEmitter>();
        var p = em.Particles;
        p.Rate = 600;
        p.MaxParticles = 50;
        p.LifetimeMin = p.LifetimeMax = 2;
        // Uncapped, 600 per second for 0.5 s would give 300 particles, and with a 2 s lifetime
        // none has expired yet, so 50 can only come from the cap.
        host.StepSeconds(0.5);
        Assert.Equal(50, p.ParticleCount);
        em.Stop();
        host.StepFrame();
        Assert.Equal(50, p.ParticleCount);
        Assert.True(em.ParticlesAlive);
        // Clear acts at once, with no step before the count is read.
        em.Clear();
        Assert.Equal(0, p.ParticleCount);

        // A clone has its own particles and settings.
        em.Play();
        host.StepFrames(3);
        var copy = GameObject.Instantiate(em.GameObject).GetComponent<ParticleEmitter>()!;
        Assert.NotSame(p, copy.Particles);
        Assert.Equal(600, copy.Particles.Rate);
        host.StepFrame();
        Assert.True(copy.Particles.ParticleCount > 0);
    }

    [Fact]
    public void A_canvas_emitter_draws_in_its_canvas_order_in_local_space()
    {
        var host = new HeadlessHost();
        var canvasGo = new GameObject("canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>().SortingOrder = 5;
        var fx = new GameObject("fx", canvasGo.Transform, rectTransform: true);
        fx.RectTransform.AnchoredPosition = new Vector2(100, 0);
        var em = fx.AddComponent<UIParticleEmitter>();
        em.Particles.Space = SimulationSpace.Local;
        em.Particles.Rate = 0;
        em.Particles.Burst = 5;
        em.Particles.SpeedMin = em.Particles.SpeedMax = 0;
        em.Play();
        host.StepFrame();
        host.Build();
        Assert.Equal(5, em.Particles.ParticleCount);
        var v = host.DrawList.Vertices;
        // Five particles with four vertices each make 20.
        Assert.True(v.Length >= 20);
        // Local particles sit at the emitter: x = 540 + 100 in draw space.
        float cx = (v[0].Position.X + v[2].Position.X) / 2;
        // The midpoint of two opposite corners is the quad's centre, whatever the particle's size.
        Assert.Equal(640, cx, 1);
        Assert.False(em.HitTest(new Vector2(640, 960)));
    }

    [Fact]
    public void A_floating_text_rises_fades_and_returns_to_the_pool_after_its_time()
    {
        var host = new HeadlessHost();
        MainCamera();
        var texts = FloatingTexts.Instance;
        texts.Prewarm(4);
        Assert.Equal(4, texts.PooledCount);
        var ft = FloatingTexts.Spawn(new Vector3(0, 0, 0), "12", Color.White);
        var mark = new GameObject("crit");
        ft.Attach(mark.Transform, new Vector3(0.3f, 0, 0));
        int finished = 0;
        ft.Finished += _ => finished++;
        Assert.Equal(1, texts.ActiveCount);
        Assert.Equal(3, texts.PooledCount);

        host.StepSeconds(0.1);
        host.Build();
        Assert.Equal(1, host.DrawList.TextCount);
        Assert.Equal("12", host.DrawList.Texts[0].Text);
        Assert.True(ft.Scale > 1.05f);
        host.StepSeconds(0.5);
        Assert.True(ft.Position.Y > 0.5f);
        Assert.True(ft.Alpha < 1);
        Assert.Equal(ft.Position.X + 0.3f, mark.Transform.Position.X, 3);

        // This brings the total to 0.1 + 0.5 + 0.25 = 0.85 s, past the end of the text's life.
        host.StepSeconds(0.25);
        Assert.Equal(0, texts.ActiveCount);
        Assert.Equal(4, texts.PooledCount);
        Assert.False(ft.Active);
        Assert.Equal(1, finished);
        host.Build();
        Assert.Equal(0, host.DrawList.TextCount);

        // The same entry is handed out again, and nothing new is created.
        var again = FloatingTexts.Spawn(Vector3.Zero, "3", Color.Red);
        Assert.Same(ft, again);
        // Both variables refer to one pooled object, so only the generation tells this second use
        // from the first.
        Assert.Equal(2, again.Generation);
        Assert.Equal(4, texts.CreatedCount);

        // With the game paused a number stays up.
        host.World.Time.TimeScale = 0;
        // Well beyond the 0.85 s that was enough to retire the first text.
        host.StepSeconds(2);
        Assert.Equal(1, texts.ActiveCount);
    }
}
