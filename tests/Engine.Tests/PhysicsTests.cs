/*
 * Exercises the 2D physics of the engine in headless worlds: immediate shape queries, contact
 * events, simulated bodies, and pointer events that land on world colliders. A test makes its
 * HeadlessHost first, because objects and the static Physics2D calls name no world and go to the
 * running one. It then places colliders, and either queries them at once or steps frames and reads
 * what a small recording component has counted. Expected distances follow by hand from the default
 * shapes, a box of side 1 and a circle of radius 0.5. The crowded scenes are instead compared with
 * a plain check of every collider or pair.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

/// <summary>Layers of the tests' own, beside the engine's built-in ones.</summary>
internal static class TestLayers
{
    /// <summary>
    /// Layer numbers double as bit positions in query masks, so they must stay below 32 and clear
    /// of the built-in layers.
    /// </summary>
    public const int Enemy = 8;
    public const int Player = 9;
    public const int Ground = 10;
    public const int Duplicator = 11;
}

public class PhysicsTests
{
    /// <summary>
    /// Records the callbacks its object receives, with trigger and solid contacts counted apart so
    /// that a test can tell which kind was sent. Only a trigger enter stores the other collider, so
    /// Others[0] is the partner of the first trigger contact.
    /// </summary>
    private sealed class Counter : Component, ITriggerHandler2D, ICollisionHandler2D
    {
        public int Enters, Exits, Stays, SolidEnters, SolidExits;
        public readonly List<Collider2D> Others = new();
        public void OnTriggerEnter2D(Collider2D other) { Enters++; Others.Add(other); }
        public void OnTriggerStay2D(Collider2D other) => Stays++;
        public void OnTriggerExit2D(Collider2D other) => Exits++;
        public void OnCollisionEnter2D(Collider2D other) => SolidEnters++;
        public void OnCollisionExit2D(Collider2D other) => SolidExits++;
    }

    /// <summary>
    /// Builds an object with one collider in the running world and returns the collider; the object
    /// is reached through its GameObject. Layer and position are set before the collider is added,
    /// so it starts out in its final place.
    /// </summary>
    private static T Make<T>(string name, Vector2 pos, int layer = Layers.Default) where T : Collider2D, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = new Vector3(pos, 0);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Each_world_names_its_own_layers_beside_the_built_in_ones()
    {
        // Two worlds live side by side here. Names defined in the first must not show up in the
        // second.
        var names = Layers.Names(new HeadlessHost().World);
        var other = Layers.Names(new HeadlessHost().World);
        names.Define(TestLayers.Enemy, "Enemy");
        names.Define(TestLayers.Ground, "Ground");
        Assert.Equal(TestLayers.Enemy, names.NameToLayer("Enemy"));
        Assert.Equal("Ground", names.LayerToName(TestLayers.Ground));
        // A name nobody defined adds no bits, so the mask equals that of the two known layers
        // alone.
        Assert.Equal(Layers.Mask(TestLayers.Enemy, TestLayers.Ground), names.GetMask("Enemy", "Ground", "Nothing"));
        // An unknown name gives -1, whereas an unnamed number gives an empty string.
        Assert.Equal(-1, other.NameToLayer("Enemy"));
        Assert.Equal("", other.LayerToName(TestLayers.Enemy));
        foreach (var n in new[] { names, other })
            Assert.Equal((Layers.Default, Layers.Ignore, "UI"), (n.NameToLayer("Default"), n.NameToLayer("Ignore"), n.LayerToName(Layers.UI)));
        // A layer renamed loses its old name.
        names.Define(TestLayers.Enemy, "Foe");
        Assert.Equal((-1, TestLayers.Enemy), (names.NameToLayer("Enemy"), names.NameToLayer("Foe")));
        // A mask has 32 bits, numbered 0 to 31, so 32 is the first number refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => names.Define(32, "Out"));
    }

    [Fact]
    public void RaycastAll_returns_hits_nearest_first_and_honours_the_mask()
    {
        var host = new HeadlessHost();
        // Made in the order far, near, mid, so that results in creation order would fail the
        // nearest-first check.
        var far = Make<BoxCollider2D>("far", new Vector2(6, 0), TestLayers.Enemy);
        var near = Make<CircleCollider2D>("near", new Vector2(2, 0), TestLayers.Ground);
        // Shifted up by 0.3, which is less than the half height of 0.5, so a ray along y = 0 still
        // meets its left face at 4 - 0.5 = 3.5.
        var mid = Make<BoxCollider2D>("mid", new Vector2(4, 0.3f), TestLayers.Enemy);
        Make<BoxCollider2D>("off-axis", new Vector2(3, 5), TestLayers.Enemy);
        // Stands on the ray in front of the others, with its left face at 0.5, so a query that
        // overlooked the mask would report it first.
        Make<BoxCollider2D>("ignored", new Vector2(1, 0), Layers.Ignore);

        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, Layers.Mask(TestLayers.Enemy, TestLayers.Ground));
        Assert.Equal(new[] { "near", "mid", "far" }, hits.Select(h => h.GameObject!.Name));
        // The circle at x = 2 with radius 0.5 is entered at 1.5, and the normal there points back
        // towards the start of the ray.
        Assert.Equal(1.5f, hits[0].Distance, 3);
        Assert.Equal(new Vector2(1.5f, 0), hits[0].Point);
        Assert.Equal(-1f, hits[0].Normal.X, 3);
        Assert.Equal(3.5f, hits[1].Distance, 3);

        var enemiesOnly = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, Layers.Mask(TestLayers.Enemy));
        Assert.Equal(new Collider2D[] { mid, far }, enemiesOnly.Select(h => h.Collider));
        // The ray ends at 1.4, just short of the circle at 1.5. The ignored box at 0.5 is within
        // reach, so its layer has to be taken out of the mask.
        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 1.4f, Layers.AllLayers & ~Layers.Mask(Layers.Ignore)));
        // The "Ignore" layer is found only when asked for explicitly.
        Assert.Equal("ignored", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, Layers.AllLayers).GameObject!.Name);
        Assert.Equal("near", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).GameObject!.Name);
        // Nothing stands to the left of the origin, and the result of a miss converts to false.
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_hits_it_at_distance_zero_and_rotated_boxes_are_exact()
    {
        var host = new HeadlessHost();
        var self = Make<BoxCollider2D>("self", Vector2.Zero, TestLayers.Enemy);
        // Once it is resized to 10 by 1, its top lies at -3 + 0.5 = -2.5, which gives the distance
        // 2.5 and a normal pointing up.
        var ground = Make<BoxCollider2D>("ground", new Vector2(0, -3), TestLayers.Ground);
        ground.Size = new Vector2(10, 1);
        var hits = Physics2D.RaycastAll(Vector2.Zero, -Vector2.UnitY, 5, Layers.Mask(TestLayers.Enemy, TestLayers.Ground));
        Assert.Equal(2, hits.Length);
        Assert.Same(self, hits[0].Collider);
        Assert.Equal(0, hits[0].Distance);
        Assert.Equal(2.5f, hits[1].Distance, 3);
        Assert.Equal(1f, hits[1].Normal.Y, 3);

        // A unit box turned 45 degrees reaches sqrt(2)/2 along x.
        var diamond = Make<BoxCollider2D>("diamond", new Vector2(0, 10));
        diamond.Transform.LocalAngle = 45;
        var hit = Physics2D.Raycast(new Vector2(-5, 10), Vector2.UnitX, 10, Layers.Mask(Layers.Default));
        // The ray runs through the centre line and meets the corner, so the distance is 5 - 0.707
        // = 4.293. A bounding box of the unturned shape would give 4.5.
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.Distance, 3);
        // Scale grows the shape.
        diamond.Transform.LocalScale = new Vector3(2, 2, 1);
        hit = Physics2D.Raycast(new Vector2(-5, 10), Vector2.UnitX, 10, Layers.Mask(Layers.Default));
        // Doubling the scale doubles the half diagonal to 1.414, so the corner is met at 3.586.
        Assert.Equal(5 - MathF.Sqrt(2f), hit.Distance, 3);
    }

    [Fact]
    public void Overlap_queries_find_circles_boxes_and_points_by_mask()
    {
        var host = new HeadlessHost();
        // Extents used below: a has radius 0.5 around the origin, b spans x from 1.3 to 2.3, and p
        // spans x from -0.5 to 0.5 and y from 0.6 to 1.6.
        var a = Make<CircleCollider2D>("a", new Vector2(0, 0), TestLayers.Enemy);
        var b = Make<BoxCollider2D>("b", new Vector2(1.8f, 0), TestLayers.Enemy);
        var p = Make<BoxCollider2D>("p", new Vector2(0, 1.1f), TestLayers.Player);
        var tiltedFar = Make<BoxCollider2D>("t", new Vector2(5, 5), TestLayers.Enemy);
        tiltedFar.Transform.LocalAngle = 30;

        // The query circle spans x from 0 to 1.4, so it overlaps a and just reaches b at 1.3. The
        // expected array also fixes the order, here that of creation.
        Assert.Equal(new Collider2D[] { a, b }, Physics2D.OverlapCircleAll(new Vector2(0.7f, 0), 0.7f, Layers.Mask(TestLayers.Enemy)));
        // The nearest corner of p is (0.5, 0.6), about 0.63 from the query's centre and so inside
        // its radius of 0.7.
        Assert.Equal(new Collider2D[] { a, b, p }, Physics2D.OverlapCircleAll(new Vector2(0.7f, 0), 0.7f, Layers.Mask(TestLayers.Enemy, TestLayers.Player)));
        // The tilted box reaches at most 0.71 from its centre, and the query 0.5 from its own, but
        // the centres are 2.12 apart.
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(3.5f, 3.5f), 0.5f, Layers.AllLayers));
        Assert.Same(b, Physics2D.OverlapCircle(new Vector2(2.4f, 0), 0.2f));
        Assert.Same(p, Physics2D.OverlapPoint(new Vector2(0.4f, 1.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.4f, 1.5f), Layers.Mask(TestLayers.Enemy)));
        // A circle's square corner is outside it.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.45f, -0.45f), Layers.Mask(TestLayers.Enemy)));
        // A thin column box like the mine's vertical blast.
        Assert.Same(p, Physics2D.OverlapBox(new Vector2(0, 3), new Vector2(0.3f, 3.0f), 0, Layers.Mask(TestLayers.Player)));
        // With height 3.0 the query box reaches down to 1.5, below the top of p at 1.6. With
        // height 2.6 it stops at 1.7 and misses.
        Assert.Null(Physics2D.OverlapBox(new Vector2(0, 3), new Vector2(0.3f, 2.6f), 0, Layers.Mask(TestLayers.Player)));
        // A turned query box reaches a corner that the unturned one misses.
        Assert.Null(Physics2D.OverlapBox(new Vector2(3.4f, 0), new Vector2(2, 0.2f), 0, Layers.Mask(TestLayers.Enemy)));
        // The left end of the turned box lies near x = 3.4 - 1.3 * cos 20 = 2.18 and y = 0.3 - 1.3
        // * sin 20 = -0.14, inside b. This needs positive angles to turn counter-clockwise, as the
        // other way would lift that end above the top of b at 0.5.
        Assert.Same(b, Physics2D.OverlapBox(new Vector2(3.4f, 0.3f), new Vector2(2.6f, 0.2f), 20, Layers.Mask(TestLayers.Enemy)));
        // Moving an object moves its shape for the next query.
        b.Transform.LocalPosition = new Vector3(10, 0, 0);
        // No frame is stepped after the move, so the query itself has to pick up the new position.
        Assert.Equal(new Collider2D[] { a }, Physics2D.OverlapCircleAll(new Vector2(0.7f, 0), 0.7f, Layers.Mask(TestLayers.Enemy)));
        // Disabled colliders and inactive objects are not found.
        a.Enabled = false;
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(0.7f, 0), 0.7f, Layers.Mask(TestLayers.Enemy)));
    }

    [Fact]
    public void Trigger_enter_and_exit_come_once_per_contact_to_both_sides_and_never_while_time_stands_still()
    {
        var host = new HeadlessHost();
        var zone = Make<BoxCollider2D>("zone", Vector2.Zero, TestLayers.Duplicator);
        // One trigger in a pair is enough: the bullet stays solid, yet both sides get trigger
        // events and the solid count remains zero.
        zone.IsTrigger = true;
        zone.Size = new Vector2(2, 2);
        var zoneCounter = zone.GameObject.AddComponent<Counter>();
        var bullet = Make<CircleCollider2D>("bullet", new Vector2(-3, 0), TestLayers.Enemy);
        bullet.Radius = 0.2f;
        var bulletCounter = bullet.GameObject.AddComponent<Counter>();

        // Walk the bullet through the zone in small steps.
        for (int i = 0; i < 60; i++)
        {
            // The bullet goes from -3 to 2.9 in steps of 0.1. With the zone's half width of 1 and
            // the radius of 0.2, they overlap roughly between -1.2 and 1.2, or about 24 frames,
            // which leaves ample room for more than 10 stays.
            bullet.Transform.LocalPosition = new Vector3(-3 + i * 0.1f, 0, 0);
            host.StepFrame();
        }
        Assert.Equal(1, zoneCounter.Enters);
        Assert.Equal(1, zoneCounter.Exits);
        Assert.Equal(1, bulletCounter.Enters);
        Assert.Equal(1, bulletCounter.Exits);
        Assert.True(zoneCounter.Stays > 10);
        Assert.Same(bullet, zoneCounter.Others[0]);
        Assert.Same(zone, bulletCounter.Others[0]);
        Assert.Equal(0, zoneCounter.SolidEnters);

        // With time stopped nothing is evaluated: no enter, and no exit when it leaves again.
        host.World.Time.TimeScale = 0;
        // The pass count is taken after time has stopped. Its staying equal shows that contacts
        // were not evaluated at all, rather than evaluated without sending anything.
        long passes = PhysicsSystem2D.For(host.World).PassCount;
        bullet.Transform.LocalPosition = Vector3.Zero;
        host.StepFrames(5);
        bullet.Transform.LocalPosition = new Vector3(5, 0, 0);
        host.StepFrames(5);
        Assert.Equal(1, zoneCounter.Enters);
        Assert.Equal(passes, PhysicsSystem2D.For(host.World).PassCount);

        // Back inside while stopped, then time resumes: one enter.
        bullet.Transform.LocalPosition = Vector3.Zero;
        // This frame still runs with time stopped, so the enter may come only after the time scale
        // is back at 1.
        host.StepFrame();
        host.World.Time.TimeScale = 1;
        host.StepFrames(3);
        Assert.Equal(2, zoneCounter.Enters);
        Assert.Equal(1, zoneCounter.Exits);

        // Disabling ends the contact once; re-enabling begins a new one.
        bullet.Enabled = false;
        host.StepFrames(3);
        Assert.Equal(2, zoneCounter.Exits);
        // The side that was disabled is told of the exit too, not just the zone.
        Assert.Equal(2, bulletCounter.Exits);
        bullet.Enabled = true;
        host.StepFrames(2);
        Assert.Equal(3, zoneCounter.Enters);

        // Moving to the "Ignore" layer ends it as well, and destroying the other side too.
        bullet.GameObject.Layer = Layers.Ignore;
        host.StepFrame();
        Assert.Equal(3, zoneCounter.Exits);
        bullet.GameObject.Layer = TestLayers.Enemy;
        host.StepFrame();
        Assert.Equal(4, zoneCounter.Enters);
        // The zone survives its partner and must still get its exit, and the contact must leave
        // the system's list, as the final count of zero checks.
        bullet.GameObject.Destroy();
        host.StepFrames(2);
        Assert.Equal(4, zoneCounter.Exits);
        Assert.Equal(0, PhysicsSystem2D.For(host.World).ContactCount);
    }

    [Fact]
    public void Solid_pairs_send_collisions_and_the_layer_matrix_and_same_object_rule_hold()
    {
        var host = new HeadlessHost();
        var a = Make<BoxCollider2D>("a", Vector2.Zero, TestLayers.Enemy);
        // The counter sits on the object that will hold both the box and the circle, so it hears
        // the contacts of either.
        var ca = a.GameObject.AddComponent<Counter>();
        var b = Make<BoxCollider2D>("b", new Vector2(0.5f, 0), TestLayers.Ground);
        // The circle overlaps the box on its own object as well as b. Were such pairs not left
        // out, Enters would come to more than 1.
        var extra = a.GameObject.AddComponent<CircleCollider2D>();
        extra.IsTrigger = true;
        host.StepFrame();
        Assert.Equal(1, ca.SolidEnters);
        Assert.Equal(1, ca.Enters); // the trigger circle meets b; it never meets its own box

        var sys = PhysicsSystem2D.For(host.World);
        // Nothing has moved, so both exits on the next frame come from the changed layer matrix
        // alone.
        sys.SetLayerCollision(TestLayers.Enemy, TestLayers.Ground, false);
        host.StepFrame();
        Assert.Equal(1, ca.SolidExits);
        Assert.Equal(1, ca.Exits);
        sys.SetLayerCollision(TestLayers.Enemy, TestLayers.Ground, true);
    }

    [Fact]
    public void Contacts_reach_a_child_collider_event_target_and_clones_are_separate_colliders()
    {
        var host = new HeadlessHost();
        var root = new GameObject("enemy") { Layer = TestLayers.Enemy };
        var counter = root.AddComponent<Counter>();
        var child = new GameObject("trigger", root.Transform) { Layer = TestLayers.Enemy };
        var trig = child.AddComponent<BoxCollider2D>();
        trig.IsTrigger = true;
        // The collider is on the child and the counter on the root, so the events arrive only
        // through this target.
        trig.EventTarget = root;
        var block = Make<BoxCollider2D>("block", new Vector2(0.5f, 0), TestLayers.Player);
        block.GameObject.Tag = "PlayerBlock";
        host.StepFrame();
        Assert.Equal(1, counter.Enters);
        Assert.Equal("PlayerBlock", counter.Others[0].Tag);

        var copy = GameObject.Instantiate(root);
        // At x = 1.1 the copied trigger spans 0.6 to 1.6. It overlaps the block, which ends at 1,
        // but not the first trigger, which ends at 0.5.
        copy.Transform.LocalPosition = new Vector3(1.1f, 0, 0);
        var copyCounter = copy.GetComponent<Counter>()!;
        // The first object had already counted one enter when it was cloned, so the copy starts
        // from a known zero.
        copyCounter.Enters = 0;
        host.StepFrame();
        // The copy's event target has to be its own root. If it still pointed at the first object,
        // this count would be 0 and the next one 2.
        Assert.Equal(1, copyCounter.Enters);
        Assert.Equal(1, counter.Enters);
        // The trigger, its clone and the block make three.
        Assert.Equal(3, PhysicsSystem2D.For(host.World).Colliders.Count);
    }

    [Fact]
    public void Many_moving_colliders_report_the_same_pairs_as_a_brute_force_check()
    {
        var host = new HeadlessHost();
        // A fixed seed makes each run place the same crowd, so a failure can be repeated. Adding
        // or removing a draw changes the whole layout after it.
        var rng = new Random(7);
        var all = new List<Collider2D>();
        for (int i = 0; i < 200; i++)
        {
            Collider2D c = i % 2 == 0 ? Make<BoxCollider2D>($"b{i}", new Vector2(rng.NextSingle() * 20, rng.NextSingle() * 20)) : Make<CircleCollider2D>($"c{i}", new Vector2(rng.NextSingle() * 20, rng.NextSingle() * 20));
            // With triggers only, each contact shows up in Enters and the solid counters can be
            // left out of the sum.
            c.IsTrigger = true;
            // Multiples of 14 become strips 12 wide, so that some shapes are far larger than their
            // neighbours.
            if (i % 7 == 0 && c is BoxCollider2D bx) bx.Size = new Vector2(12, 0.5f);
            c.GameObject.AddComponent<Counter>();
            all.Add(c);
        }
        host.StepFrame();
        int expected = 0;
        // Starting j at i + 1 takes each pair once and skips a collider paired with itself. Both
        // sides of a pair are notified, hence the doubled figure below.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                if (Geometry2D.Overlap(all[i], all[j])) expected++;
        int reported = all.Sum(c => c.GetComponent<Counter>()!.Enters);
        Assert.Equal(expected * 2, reported);
        Assert.Equal(expected, PhysicsSystem2D.For(host.World).ContactCount);
    }

    /// <summary>Crowds on several layers, with some layers not meeting themselves or each other, spread wide or
    /// packed into a few cells (and a field wide enough that the grid sorts its entries without counting): the
    /// pairs found are exactly those a check of every pair finds.</summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(3f, 40000f)]
    public void Layered_crowds_report_the_same_pairs_as_a_brute_force_check(float spread, float farAway)
    {
        var host = new HeadlessHost();
        var physics = PhysicsSystem2D.For(host.World);
        // Covers a layer that ignores itself as well as two different layers that ignore each
        // other. Enemy fills half of the table below, so many overlapping pairs must be filtered
        // out.
        physics.SetLayerCollision(TestLayers.Enemy, TestLayers.Enemy, false);
        physics.SetLayerCollision(TestLayers.Ground, TestLayers.Player, false);
        physics.SetLayerCollision(TestLayers.Ground, TestLayers.Ground, false);
        int[] layers = { Layers.Default, TestLayers.Enemy, TestLayers.Enemy, TestLayers.Enemy, TestLayers.Player, TestLayers.Ground };
        var rng = new Random(11);
        var all = new List<Collider2D>();
        for (int i = 0; i < 240; i++)
        {
            var at = new Vector2(rng.NextSingle() * spread, rng.NextSingle() * spread);
            // Six of the 240 colliders, numbers 39, 79 and so on to 239, are moved far along x
            // when the case asks for it. The rest stay packed.
            if (i % 40 == 39) at.X += farAway;
            Collider2D c = i % 3 == 0
                ? Make<CircleCollider2D>($"c{i}", at, layers[i % layers.Length])
                : Make<BoxCollider2D>($"b{i}", at, layers[(i * 7) % layers.Length]);
            // Odd numbers stay solid, so a pair of two odd ones sends collision events and any
            // other pair sends trigger events. The total therefore adds both counters.
            c.IsTrigger = i % 2 == 0;
            c.GameObject.AddComponent<Counter>();
            all.Add(c);
        }
        host.StepFrame();
        int expected = 0;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                if (physics.LayersCollide(all[i].GameObject.Layer, all[j].GameObject.Layer) && Geometry2D.Overlap(all[i], all[j])) expected++;
        // Guards against a scene with so few overlaps that the comparison would prove little.
        Assert.True(expected > 50);
        Assert.Equal(expected, physics.ContactCount);
        int reported = all.Sum(c => { var n = c.GetComponent<Counter>()!; return n.Enters + n.SolidEnters; });
        Assert.Equal(expected * 2, reported);
    }

    /// <summary>The queries' grid follows what moves between queries (positions, parents, rotation, scale, shape
    /// sizes and offsets, enabling, big shapes, a new cell size) and answers exactly as a scan of every collider.</summary>
    [Fact]
    public void Queries_through_the_grid_match_a_scan_of_every_collider_while_things_move()
    {
        var host = new HeadlessHost();
        var physics = PhysicsSystem2D.For(host.World);
        var rng = new Random(11);
        var holders = new List<Transform>();
        for (int h = 0; h < 4; h++)
        {
            var holder = new GameObject("holder" + h);
            holder.Transform.LocalPosition = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, 0);
            holders.Add(holder.Transform);
        }
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 80; i++)
        {
            // Every third collider hangs from a holder, so it also moves when only its parent is
            // changed. Even numbers become circles on the Enemy layer, odd ones boxes on the
            // default layer.
            var go = new GameObject("c" + i, i % 3 == 0 ? holders[i % 4] : null) { Layer = i % 2 == 0 ? TestLayers.Enemy : Layers.Default };
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 12 - 6, 0);
            Collider2D c = i % 2 == 0 ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
            if (c is CircleCollider2D cc) cc.Radius = 0.2f + rng.NextSingle();
            colliders.Add(c);
        }
        // An odd index is needed here, since the component is fetched as a box.
        colliders[5].GetComponent<BoxCollider2D>()!.Size = new Vector2(40, 2); // a shape too big for the cells

        var grid = new List<Collider2D>();
        var scan = new List<Collider2D>();
        var gridHits = new List<RaycastHit2D>();
        var scanHits = new List<RaycastHit2D>();
        for (int step = 0; step < 300; step++)
        {
            var c = colliders[rng.Next(colliders.Count)];
            // Each step makes at most one random change, so a mismatch points at the kind of
            // change that came just before it.
            switch (rng.Next(9))
            {
                case 0: c.Transform.LocalPosition += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 3; break;
                // Only the holder is touched in this case and the next, and its child colliders
                // must still be found at their new places.
                case 1: holders[rng.Next(holders.Count)].LocalPosition += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 2; break;
                case 2: holders[rng.Next(holders.Count)].LocalAngle += 25; break;
                case 3: c.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle(), 1); break;
                case 4: if (c is BoxCollider2D b) b.Size = new Vector2(0.3f + rng.NextSingle() * 3, 0.3f + rng.NextSingle() * 3); else c.Offset = new Vector2(rng.NextSingle(), 0); break;
                case 5: c.Enabled = !c.Enabled; break;
                case 6: c.GameObject.SetActive(!c.GameObject.ActiveSelf); break;
                // The cell size changes only if this case is drawn on step 7, 57, 107 and so on,
                // which keeps rebuilding rare.
                case 7: if (step % 50 == 7) physics.CellSize = 0.7f + rng.NextSingle() * 2; break;
                default: c.GameObject.Layer = c.GameObject.Layer == TestLayers.Enemy ? Layers.Default : TestLayers.Enemy; break;
            }
            var p = new Vector2(rng.NextSingle() * 14 - 7, rng.NextSingle() * 14 - 7);
            int mask = step % 3 == 0 ? Layers.Mask(TestLayers.Enemy) : Physics2D.AllLayers;
            float radius = 0.3f + rng.NextSingle() * 2;
            Compare(l => physics.OverlapCircleAll(p, radius, mask, l), "circle");
            Compare(l => physics.OverlapBoxAll(p, new Vector2(1 + step % 4, 2), step * 7 % 90, mask, l), "box");
            Compare(l => physics.OverlapPointAll(p, mask, l), "point");
            // The step number serves as an angle in radians, so the direction has length 1 and
            // changes from step to step.
            var dir = new Vector2(MathF.Cos(step), MathF.Sin(step));
            physics.RaycastAll(p, dir, 5, mask, gridHits);
            var nearest = physics.Raycast(p, dir, 5, mask);
            physics.UseQueryGrid = false;
            physics.RaycastAll(p, dir, 5, mask, scanHits);
            var scanNearest = physics.Raycast(p, dir, 5, mask);
            // The grid must be switched on again before the next query. Otherwise the later steps
            // would compare the scan with itself and pass whatever the grid did.
            physics.UseQueryGrid = true;
            // Compares sequences, so the order of the hits has to agree as well as the colliders
            // and distances.
            Assert.Equal(scanHits.Select(h => (h.Collider, h.Distance)), gridHits.Select(h => (h.Collider, h.Distance)));
            Assert.Equal(scanNearest.Collider, nearest.Collider);
            // Frames run only on every tenth step, so the queries in between must notice changes
            // without help from a frame.
            if (step % 10 == 0) host.StepFrame();

            // Runs one query through the grid and once more as a scan, then requires the same
            // colliders in the same order. It leaves the grid switched on for its caller.
            void Compare(Func<List<Collider2D>, int> query, string what)
            {
                query(grid);
                physics.UseQueryGrid = false;
                query(scan);
                physics.UseQueryGrid = true;
                Assert.True(grid.SequenceEqual(scan), $"{what} query at step {step}: grid [{string.Join(",", grid)}] scan [{string.Join(",", scan)}]");
            }
        }
    }

    [Fact]
    public void A_falling_body_lands_on_a_static_wall_and_bodies_report_contacts()
    {
        var host = new HeadlessHost();
        var floor = new GameObject("floor");
        // The floor is 1 high and centred at -0.5, so its top is at 0 and the ball of radius 0.5
        // should rest with its centre at 0.5.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var fb = floor.AddComponent<RigidBody2D>();
        fb.BodyType = RigidBodyType2D.Static;
        fb.Size = new Vector2(20, 1);

        var ball = new GameObject("ball");
        ball.Transform.LocalPosition = new Vector3(0, 5, 0);
        var rb = ball.AddComponent<RigidBody2D>();
        rb.Radius = 0.5f;
        rb.Restitution = 0f;
        int began = 0;
        rb.ContactBegan += o => { if (o == fb) began++; };

        // Leaves time for the drop and for settling, so the checks below look at a resting ball
        // with loose tolerances rather than at the moment of impact.
        host.StepSeconds(3);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.2f);
        Assert.True(began >= 1);
        Assert.Equal(1, rb.TouchingCount);

        // Nothing moves while time stands still.
        rb.Velocity = new Vector2(0, 10);
        host.World.Time.TimeScale = 0;
        var y = ball.Transform.Position.Y;
        host.StepFrames(10);
        Assert.Equal(y, ball.Transform.Position.Y);
        host.World.Time.TimeScale = 1;
        host.StepFrames(10);
        Assert.True(ball.Transform.Position.Y > y + 0.5f);

        // Scaled units: a wall without an object in a world of 100 units per metre catches a box.
        var host2 = new HeadlessHost();
        var pw = PhysicsWorld2D.For(host2.World);
        pw.UnitsPerMeter = 100;
        pw.Gravity = new Vector2(0, -981);
        // The wall's top is at -50 + 100 / 2 = 0, so the box, 50 high, should come to rest with
        // its centre near 25.
        pw.CreateWall(new Vector2(0, -50), new Vector2(2000, 100));
        var chip = new GameObject("chip");
        chip.Transform.LocalPosition = new Vector3(0, 300, 0);
        var crb = chip.AddComponent<RigidBody2D>();
        crb.Size = new Vector2(50, 50);
        // A high starting speed makes the landing harder: the box must be stopped by the wall
        // instead of passing through it.
        crb.Velocity = new Vector2(0, -1500);
        host2.StepSeconds(3);
        Assert.InRange(chip.Transform.Position.Y, 24f, 28f); // the solver keeps a skin of a few units
    }
}

/// <summary>
/// Checks the path from a screen position through the main camera to a collider in the world and on
/// to the handlers of its object.
/// </summary>
public class ColliderPointerTests
{
    private sealed class Drag : Component, IPointerDownHandler, IDragHandler
    {
        public int Downs, Drags;
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnDrag(PointerEventData e) => Drags++;
    }

    [Fact]
    public void World_colliders_with_handlers_take_pointer_events_through_the_main_camera()
    {
        var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The size is half the visible height, so 960 pixels from the centre to the edge cover 9.6
        // units.
        cam.OrthographicSize = 9.6f; // 100 screen pixels per unit
        var block = new GameObject("block") { Layer = TestLayers.Player };
        block.Transform.LocalPosition = new Vector3(2, 1, 0);
        block.AddComponent<BoxCollider2D>();
        var drag = block.AddComponent<Drag>();
        // A ground collider without handlers under the same point does not swallow the press.
        var ground = new GameObject("ground") { Layer = TestLayers.Ground };
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 20);
        // The screen's centre (540, 960) looks at the world origin, so the block at (2, 1) appears
        // 200 pixels to the right and 100 up.
        var screen = new Vector2(540 + 200, 960 + 100);
        Assert.Same(block, host.World.Input.HitTest(screen));
        // Each injected state gets a frame of its own, so that press, move and release are seen
        // one after the other. Joined in one frame, the drag could be lost.
        host.World.Input.Inject(screen, true);
        host.StepFrame();
        host.World.Input.Inject(screen + new Vector2(60, 0), true);
        host.StepFrame();
        host.World.Input.Inject(screen + new Vector2(60, 0), false);
        host.StepFrame();
        Assert.Equal(1, drag.Downs);
        Assert.True(drag.Drags >= 1);
        // This pixel looks at (-4.4, -8.6), which the ground covers. The answer is still null
        // because the ground has no handlers.
        Assert.Null(host.World.Input.HitTest(new Vector2(100, 100)));
    }
}
