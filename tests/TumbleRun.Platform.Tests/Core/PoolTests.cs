/*
 * Checks template pooling: a destroyed clone of a pooled template is set aside, and a later Clone
 * hands it out again in the state its recipe gives. The tests compare identity, settings,
 * lifecycle calls and simulated motion, count what waits in the pools and in physics, and measure
 * that reuse allocates nothing. Trees get into a pool through Prefill, at the end of the frame in
 * which they are destroyed, or when a scene load clears them, so a frame is stepped between
 * Destroy and the next look at the pool. The static helpers hold the recipes, and pools are kept
 * per template.
 */
using System.Numerics;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.Core;

public class PoolTests
{
    /// <summary>A stretch with a tagged root, a collider, a lamp child with a light and a behaviour
    /// that records its calls; the light starts switched off.</summary>
    private static Template Stretch(bool pooled, Action<SceneObject>? extra = null) => new("Stretch", root =>
    {
        root.Tag = "Stretch";
        root.Add(new BoxCollider { Size = Vector3.One });
        // No journal is passed in, so each tree that is built writes to a list of its own.
        root.Add(new Probe { Id = "stretch" });
        var lamp = root.AddChild("Lamp", new Vector3(0, 2, 0));
        lamp.Add(new Renderable());
        lamp.AddChild("Light").SetActive(false);
        extra?.Invoke(root);
    })
    { Pooled = pooled };

    [Fact]
    public void A_destroyed_clone_comes_back_as_its_recipe_built_it_with_its_calls_run_again()
    {
        var template = Stretch(pooled: true);
        using var host = Hosts.With(_ => { });
        var w = host.World;
        var first = w.Clone(template, new Vector3(0, 0, 10), Quaternion.Identity);
        host.StepFrames(2);
        var probe = first.Require<Probe>();
        // Copied as a number, because the next life uses the same object and gives it a new Id.
        long firstId = first.Id;
        // Counted while the clone is alive. Destroying it must take away one body and one
        // renderable, and reusing it must bring both back.
        int bodies = w.Physics.BodyCount, renderables = w.Graphics.Renderables.Count;

        // What its life changed: a moved lamp, a light switched on, a new tag, a stopped behaviour.
        first.Child("Lamp")!.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.Find("Lamp/Light")!.SetActive(true);
        first.Tag = "Other";
        probe.Enabled = false;
        w.Destroy(first);
        // Destroy takes effect at the end of this frame, and the tree is in its pool from then on.
        host.StepFrames(1);
        Assert.False(first.Exists());
        Assert.Equal(1, w.PooledCount(template));
        Assert.Null(w.FindWithTag("Other"));
        Assert.Equal((bodies - 1, renderables - 1), (w.Physics.BodyCount, w.Graphics.Renderables.Count));

        // Emptied between the two lives, so what is read at the end was written by the second one.
        probe.Journal.Clear();
        var again = w.Clone(template, new Vector3(0, 0, 30), Quaternion.Identity);
        host.StepFrames(1);
        Assert.Same(first, again);
        Assert.Equal(0, w.PooledCount(template));
        Assert.True(again.Exists());
        Assert.True(again.Id > firstId); // a new place in creation order
        Assert.Same(again, w.FindWithTag("Stretch"));
        Assert.Equal(new Vector3(0, 0, 30), again.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), again.Child("Lamp")!.Transform.LocalPosition);
        Assert.False(again.Find("Lamp/Light")!.ActiveInHierarchy);
        // The first life ended with the probe disabled. Left that way, the reused tree would get
        // no start or frame call.
        Assert.True(probe.Enabled);
        Assert.Equal(new[] { "create stretch", "start stretch", "frame stretch" }, probe.Journal);
        Assert.Equal((bodies, renderables), (w.Physics.BodyCount, w.Graphics.Renderables.Count));
    }

    [Fact]
    public void A_prefilled_pool_waits_unseen_without_calls_and_its_trees_come_out_as_fresh_clones()
    {
        var template = Stretch(pooled: true);
        using var host = Hosts.With(_ => { });
        var w = host.World;
        // Taken before any tree is built; the waiting trees must leave all three figures
        // unchanged.
        int bodies = w.Physics.BodyCount, renderables = w.Graphics.Renderables.Count, objects = w.CountObjects();

        w.Prefill(template, 3);
        w.Prefill(template, 2); // already full: nothing more
        host.StepFrames(2);
        Assert.Equal(3, w.PooledCount(template));
        Assert.Null(w.FindWithTag("Stretch"));
        Assert.Equal((bodies, renderables, objects), (w.Physics.BodyCount, w.Graphics.Renderables.Count, w.CountObjects()));

        long built = w.ClonesBuilt;
        var clone = w.Clone(template, new Vector3(0, 0, 10), Quaternion.Identity);
        host.StepFrames(1);
        Assert.Equal(built, w.ClonesBuilt); // taken from the pool, not built
        Assert.Equal(2, w.PooledCount(template));
        Assert.Same(clone, w.FindWithTag("Stretch"));
        // One set of calls, although the tree had already waited through two frames: they begin
        // when it is cloned, not when it is built.
        Assert.Equal(new[] { "create stretch", "start stretch", "frame stretch" }, clone.Require<Probe>().Journal);
        Assert.Equal(new Vector3(0, 0, 10), clone.Transform.Position);
        Assert.Equal((bodies + 1, renderables + 1), (w.Physics.BodyCount, w.Graphics.Renderables.Count));

        // A template that is not pooled is refused with an exception, not ignored.
        Assert.Throws<ArgumentException>(() => w.Prefill(Stretch(pooled: false), 1));
    }

    [Fact]
    public void Trees_not_as_built_are_dropped_and_plain_templates_are_never_kept()
    {
        using var host = Hosts.With(_ => { });
        var w = host.World;
        // The first four lives change what the tree consists of and not just its settings, so it
        // no longer matches its recipe and must not be kept. The last leaves the tree alone and
        // relies on the template not being pooled. Why is the message shown when a row fails.
        var cases = new (string Why, Template Template, Action<SceneObject> Life)[]
        {
            ("a child destroyed on its own", Stretch(true), o => w.Destroy(o.Child("Lamp")!)),
            ("a child added", Stretch(true), o => o.AddChild("Extra")),
            ("a component added", Stretch(true), o => o.Add(new Renderable())),
            ("a child moved elsewhere", Stretch(true), o => o.Child("Lamp")!.Transform.SetParent(null)),
            ("not pooled", Stretch(false), _ => { }),
        };
        foreach (var (why, template, life) in cases)
        {
            var o = w.Clone(template);
            host.StepFrames(1);
            life(o);
            // Lets a change such as the destroyed lamp take effect before the root itself is
            // destroyed.
            host.StepFrames(1);
            w.Destroy(o);
            host.StepFrames(1);
            Assert.True(w.PooledCount(template) == 0, why);
            // With the pool empty, Clone has to build a new tree, so getting the old object back
            // would mean it was kept after all.
            Assert.NotSame(o, w.Clone(template));
        }
    }

    /// <summary>A crate that tumbles down a slope: one box collider, a rigid body (its recipe
    /// sets the mass and damping) and a probe counting its collision calls.</summary>
    private static Template Crate(bool pooled) => new("Crate", root =>
    {
        root.Add(new BoxCollider { Size = new Vector3(1.6f, 1, 3.4f), Friction = 0.45f, Restitution = 0.3f });
        root.Add(new RigidBody { Mass = 1.2f, LinearDamping = 0.05f, AngularDamping = 0.08f });
        root.Add(new Hits());
        root.AddChild("Roof", new Vector3(0, 0.6f, 0)).Add(new Renderable());
    })
    { Pooled = pooled };

    private sealed class Hits : Behaviour
    {
        public int Count;
        /// <summary>
        /// OnCreate runs again when a tree is reused, so the count covers the current life and not
        /// the ones before it.
        /// </summary>
        protected override void OnCreate() => Count = 0;
        protected override void OnCollision(Collision collision) => Count++;
    }

    /// <summary>Three crates in turn thrown down a slope, each destroyed before the next comes;
    /// every frame's pose of the crate in play and the collision calls of each life.</summary>
    private static (List<(Vector3, Quaternion)> Poses, List<int> Hits, int Distinct) ThreeLives(Template crate)
    {
        using var host = Hosts.With(w =>
        {
            var road = w.CreateObject("Road");
            road.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
            road.Add(new BoxCollider { Size = new Vector3(12, 1, 60) });
        });
        var w = host.World;
        var poses = new List<(Vector3, Quaternion)>();
        var hits = new List<int>();
        var seen = new HashSet<SceneObject>();
        for (int life = 0; life < 3; life++)
        {
            // Position, impulse and torque all depend on the life number, so the three runs differ
            // from each other, and anything left over from one life would show in the poses of the
            // next.
            var o = w.Clone(crate, new Vector3(0.3f * life, 3, 0), Quaternion.Identity);
            seen.Add(o);
            var body = o.Require<RigidBody>();
            body.AddImpulse(new Vector3(1 - life, 2, -9));
            body.AddTorque(new Vector3(0, 40 + 10 * life, 20));
            if (life == 1) body.Mass = 3; // changed in its life: the next life starts from the recipe
            // Ninety frames for each of three lives, so a call returns 270 poses.
            for (int i = 0; i < 90; i++)
            {
                host.StepFrames(1);
                poses.Add((o.Transform.Position, o.Transform.Rotation));
            }
            hits.Add(o.Require<Hits>().Count);
            w.Destroy(o);
            // Ends the frame so that a pooled crate is back in its pool before the next Clone;
            // without it a second crate would have to be built.
            host.StepFrames(1);
        }
        return (poses, hits, seen.Count);
    }

    [Fact]
    public void A_body_taken_from_the_pool_moves_and_collides_exactly_as_a_new_one()
    {
        var fresh = ThreeLives(Crate(pooled: false));
        var reused = ThreeLives(Crate(pooled: true));
        // Three different objects without a pool and one with it, which proves that the second run
        // really reused its crate.
        Assert.Equal((3, 1), (fresh.Distinct, reused.Distinct));
        // A life without contact would make the comparison of hits and poses say nothing about
        // collisions.
        Assert.All(fresh.Hits, h => Assert.True(h > 0));
        Assert.Equal(fresh.Hits, reused.Hits);
        // Bit for bit: the same ids in the same order, the same contacts, the same sums.
        Assert.Equal(fresh.Poses, reused.Poses);
    }

    [Fact]
    public void A_pooled_collider_and_its_body_cost_no_allocation_once_its_pool_holds_it()
    {
        // A coin on the road: a trigger with its own lone body, touched by a moving crate.
        var coin = new Template("Coin", root => root.Add(new SphereCollider { Radius = 0.6f, IsTrigger = true })) { Pooled = true };
        using var host = Hosts.With(w =>
        {
            var road = w.CreateObject("Road");
            road.Add(new BoxCollider { Size = new Vector3(12, 1, 60) });
            var crate = w.CreateObject("Crate");
            crate.Transform.LocalPosition = new Vector3(0, 1, 0);
            crate.Add(new BoxCollider());
            crate.Add(new RigidBody());
        });
        var w = host.World;
        void Life()
        {
            // Put at the crate's starting place, so that the trigger is touched and the cost of
            // that contact is measured too.
            var o = w.Clone(coin, new Vector3(0, 1, 0), Quaternion.Identity);
            host.StepFrames(3);
            w.Destroy(o);
            host.StepFrames(1);
        }
        // The first life builds the tree and the second goes through reuse once, so one-off costs
        // are over when the counting starts.
        Life();
        Life();
        Assert.Equal(0, Allocations.Least(Life));
        // After all these lives there is still one tree and one parked body, so each life took up
        // what the last one left.
        Assert.Equal((1, 1), (w.PooledCount(coin), w.Physics.ParkedCount));
    }

    [Fact]
    public void A_pooled_moving_body_costs_no_allocation_once_its_pool_holds_it()
    {
        var crate = Crate(pooled: true);
        using var host = Hosts.With(w => w.CreateObject("Road").Add(new BoxCollider { Size = new Vector3(12, 1, 60) }));
        var w = host.World;
        void Life()
        {
            var o = w.Clone(crate, new Vector3(0, 2, 0), Quaternion.Identity);
            // Sets the body moving, so the measured life covers simulated motion as well as taking
            // up and parking.
            o.Require<RigidBody>().AddImpulse(new Vector3(0, 1, -2));
            host.StepFrames(30);
            w.Destroy(o);
            host.StepFrames(1);
        }
        // As with the coin, one life builds and one reuses before anything is counted.
        Life();
        Life();
        Assert.Equal(0, Allocations.Least(Life));
        Assert.Equal((1, 1), (w.PooledCount(crate), w.Physics.ParkedCount));
    }

    [Fact]
    public void A_scene_load_keeps_the_pools_its_scene_drew_on_and_drops_the_others()
    {
        var stretch = Stretch(pooled: true);
        var crate = Crate(pooled: true);
        // The scene delegate reads this at each load, so changing it later decides what the next
        // load clones.
        bool withCrate = true;
        using var host = Hosts.With(w =>
        {
            w.Clone(stretch);
            if (withCrate) w.Clone(crate, new Vector3(0, 2, 0), Quaternion.Identity);
        });
        var w = host.World;
        host.StepFrames(2);
        var first = w.FindWithTag("Stretch")!;
        w.Destroy(first);
        w.Destroy(w.Roots.First(r => r.Name == "Crate"));
        host.StepFrames(1);
        // Two parked bodies from two trees: the stretch has one as well, although it carries a
        // collider and no RigidBody.
        Assert.Equal((1, 1, 2), (w.PooledCount(stretch), w.PooledCount(crate), w.Physics.ParkedCount));

        // The next scene clones the stretch from its pool; the crate's pool was drawn on by the
        // last scene, so it stays for now.
        withCrate = false;
        w.LoadSceneNow(0);
        Assert.Same(first, Assert.Single(w.FindAllWithTag("Stretch")));
        // The stretch's pool is empty because its tree is in play, while the crate still waits in
        // its own.
        Assert.Equal((0, 1), (w.PooledCount(stretch), w.PooledCount(crate)));
        // A scene that never cloned the crate: its pool and its parked body go at the next load.
        w.LoadSceneNow(0);
        // The two zeros have different causes: the stretch is in play again, while the crate's
        // pool has been dropped.
        Assert.Equal((0, 0), (w.PooledCount(stretch), w.PooledCount(crate)));
        host.StepFrames(1);
        Assert.Equal(0, w.Physics.ParkedCount);
    }

    [Fact]
    public void A_scene_load_sends_the_pooled_trees_in_play_to_their_pools_and_the_next_scene_takes_them_up()
    {
        var stretch = Stretch(pooled: true);
        // One stands at z = 10 and the other at the default place, so they can be told apart by
        // position after the load.
        using var host = Hosts.With(w => { w.Clone(stretch, new Vector3(0, 0, 10), Quaternion.Identity); w.Clone(stretch); });
        var w = host.World;
        host.StepFrames(2);
        // Compared as a set, because the next scene may take the two trees up in either order.
        var inPlay = w.FindAllWithTag("Stretch").ToHashSet();
        int bodies = w.Physics.BodyCount;
        // Emptied before the load, so the entries checked below come from the next scene's calls.
        foreach (var o in inPlay) o.Require<Probe>().Journal.Clear();
        long built = w.ClonesBuilt;

        // Nothing is destroyed by hand here. The load itself must return both trees to the pool
        // before the scene delegate clones again, or ClonesBuilt would rise.
        w.LoadSceneNow(0);
        host.StepFrames(1);
        Assert.Equal(built, w.ClonesBuilt); // the next scene built no stretch
        var again = w.FindAllWithTag("Stretch");
        Assert.True(inPlay.SetEquals(again));
        Assert.All(again, o => Assert.Equal(new[] { "create stretch", "start stretch", "frame stretch" }, o.Require<Probe>().Journal));
        Assert.Equal(new Vector3(0, 0, 10), again.Single(o => o.Transform.Position.Z > 5).Transform.Position);
        Assert.Equal(bodies, w.Physics.BodyCount);
    }

    /// <summary>A crate that kicks up dust as it lands: a body, a box and a particle burst.</summary>
    private static Template DustyCrate(string name) => new(name, root =>
    {
        root.Add(new BoxCollider { Size = new Vector3(1.6f, 1, 3.4f) });
        root.Add(new RigidBody { Mass = 1.2f });
        // The burst is as large as MaxParticles, so a single one fills the particle system to its
        // limit.
        root.AddChild("Dust").Add(new ParticleSystem { MaxParticles = 24, Burst = 24 });
    })
    { Pooled = true };

    [Fact]
    public void A_prefilled_tree_is_ready_for_play_its_first_clone_makes_no_body_shape_or_particle_buffer()
    {
        using var host = Hosts.With(w => w.CreateObject("Road").Add(new BoxCollider { Size = new Vector3(40, 1, 60) }));
        var w = host.World;
        // Trees stay in this list and in play from one try to the next. Destroying them in between
        // would put used trees back in the pool, and a later try could draw one of those.
        var live = new List<SceneObject>();
        void ThreeInPlay(Template t)
        {
            // Lays the trees out in rows of three, 8 apart in x and 6 apart in z, so that they do
            // not land on each other. With four already live, the fifth gets x = -8 + 8 × 1 = 0
            // and z = 6 × 1 = 6.
            for (int i = 0; i < 3; i++) live.Add(w.Clone(t, new Vector3(-8 + 8 * (live.Count % 3), 2, 6 * (live.Count / 3)), Quaternion.Identity));
            host.StepFrames(20);
        }
        void Clear()
        {
            foreach (var o in live) w.Destroy(o);
            live.Clear();
            host.StepFrames(1);
        }
        // The same recipe under another template first, nine in play at once: what it takes to
        // run them (code, the simulation's pools of contacts) is there before the counting starts.
        var warm = DustyCrate("Warm");
        w.Prefill(warm, 9);
        for (int i = 0; i < 3; i++) ThreeInPlay(warm);
        // Takes the warm-up trees out of play and empties the list, so the counted crates start
        // from the same places.
        Clear();

        var crate = DustyCrate("Crate");
        // Read after Clear, so the warm-up bodies that were parked again are already part of the
        // base figure.
        int parked = w.Physics.ParkedCount;
        // Allocations.Least makes up to three tries, and each takes three trees, so nine are
        // enough for the last try to find unused ones.
        w.Prefill(crate, 9);
        Assert.Equal(parked + 9, w.Physics.ParkedCount); // bodies built and parked with the trees
        // Each try takes three trees that were never in play.
        Assert.Equal(0, Allocations.Least(() => ThreeInPlay(crate)));
        // A crate that has come to rest has no speed but lies below its starting height of 2, so
        // either sign counts as having fallen.
        Assert.All(live, o => Assert.True(o.Require<RigidBody>().Velocity != Vector3.Zero || o.Transform.Position.Y < 2, "it fell"));
        Assert.All(live, o => Assert.True(o.Find("Dust")!.Require<ParticleSystem>().HasPlayed));
    }

    /// <summary>A boost's ring on the HUD: a rectangle with a disc, a ring, an icon and a label.</summary>
    private static Template Ring() => new("Ring", root =>
    {
        root.Add(new UiRect()).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(92, 116), new Vector2(10, 20));
        var disc = root.AddChild("Disc");
        disc.Add(new UiRect()).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(84, 84), Vector2.Zero);
        disc.Add(new Image { Color = Rgba.Hex(0x223344), PreserveAspect = true });
        disc.AddChild("Ring").Add(new RadialRing { Color = Rgba.Hex(0xFFAA00), Thickness = 0.16f });
        root.AddChild("Seconds").Add(new Label { Text = "15s", FontSize = 24, Bold = true, Shadow = true });
    })
    { Pooled = true };

    /// <summary>Every public setting of every widget and rectangle in the tree, by place.</summary>
    private static List<string> Settings(SceneObject root)
    {
        var seen = new List<string>();
        void Walk(SceneObject o, string path)
        {
            seen.Add($"{path} at {o.Transform.LocalPosition}");
            // Reflection finds the settings, so a property added to a widget later is compared
            // without a change here. Indexers are left out because reading one needs an index, and
            // so is what Component itself declares.
            foreach (var c in o.Components)
                if (c is Widget or UiRect)
                    foreach (var p in c.GetType().GetProperties().Where(p => p.CanRead && p.DeclaringType != typeof(Component) && p.GetIndexParameters().Length == 0))
                        seen.Add($"{path} {c.GetType().Name}.{p.Name} = {p.GetValue(c)}");
            // Goes depth first in child order, so two trees with the same shape and settings give
            // the same list, line by line.
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), path + "/" + o.GetChild(i).Name);
        }
        Walk(root, root.Name);
        return seen;
    }

    /// <summary>Changes every public setting to something else, as a ring's life does.</summary>
    private static void Scribble(SceneObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Component>())
        {
            if (c is not (Widget or UiRect)) continue;
            // Asks for a public setter, which Settings does not: read-only properties are compared
            // there but cannot be changed here.
            foreach (var p in c.GetType().GetProperties().Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.DeclaringType != typeof(Component)))
            {
                object? v = p.GetValue(c);
                // Each branch has to give a value that differs from the present one: a thickness
                // of 0.16 becomes 1.66, an enum takes its first other member, and an empty sprite
                // becomes a circle. A value that no branch takes throws, so a new kind of setting
                // cannot go untested unnoticed.
                object? other = v switch
                {
                    float f => f + 1.5f,
                    bool b => !b,
                    string => "99s",
                    Vector2 q => q + new Vector2(3, 4),
                    Rgba => Rgba.Hex(0x123456),
                    Enum e => Enum.GetValues(e.GetType()).Cast<object>().First(x => !x.Equals(e)),
                    null when p.PropertyType == typeof(Sprite) => Sprite.CircleOf("Other", Rgba.White),
                    Sprite => null,
                    _ => throw new InvalidOperationException($"{c.GetType().Name}.{p.Name}: no other value for a {p.PropertyType.Name}"),
                };
                p.SetValue(c, other);
            }
            // Comes after the property loop, so the ring is redrawn with the changed settings and
            // not the old ones.
            if (c is RadialRing ring) ring.Redraw();
        }
    }

    [Fact]
    public void A_pooled_widget_tree_comes_back_with_every_setting_its_recipe_made()
    {
        var template = Ring();
        using var host = Hosts.With(w =>
        {
            var canvas = w.CreateObject("Hud");
            canvas.Add(new Canvas());
            var row = canvas.AddChild("Row");
            row.Add(new UiRect()).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(420, 116), new Vector2(16, 128));
        });
        var w = host.World;
        var row = w.FindPath("Hud/Row")!;
        // Puts one tree in the pool for the first Clone to take, so even the list used as the
        // yardstick comes from a pooled tree.
        w.Prefill(template, 1, row);
        var first = w.Clone(template, row);
        host.StepFrames(1);
        // Read one frame after cloning, as the second list is, so that both trees have been
        // through the same frame work before they are compared.
        var asBuilt = Settings(first);

        Scribble(first);
        // Guards the last check: had Scribble changed nothing, the final comparison would pass
        // without showing any reset.
        Assert.NotEqual(asBuilt, Settings(first));
        w.Destroy(first);
        host.StepFrames(1);
        Assert.False(first.Exists());
        // A waiting tree is taken out from under its parent, so the row has no child left while
        // the ring is in the pool.
        Assert.Equal(0, row.ChildCount);

        var again = w.Clone(template, row);
        host.StepFrames(1);
        Assert.Same(first, again);
        Assert.Equal(asBuilt, Settings(again));
    }
}
