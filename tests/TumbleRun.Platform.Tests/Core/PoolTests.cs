using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Core;

public class PoolTests
{
    /// <summary>A stretch with a tagged root, a collider, a lamp child with a light and a behaviour
    /// that records its calls; the light starts switched off.</summary>
    private static Template Stretch(bool pooled, Action<SceneObject>? extra = null) => new("Stretch", root =>
    {
        root.Tag = "Stretch";
        root.Add(new BoxCollider { Size = Vector3.One });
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
        long firstId = first.Id;
        int bodies = w.Physics.BodyCount, renderables = w.Graphics.Renderables.Count;

        // What its life changed: a moved lamp, a light switched on, a new tag, a stopped behaviour.
        first.Child("Lamp")!.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.Find("Lamp/Light")!.SetActive(true);
        first.Tag = "Other";
        probe.Enabled = false;
        w.Destroy(first);
        host.StepFrames(1);
        Assert.False(first.Exists());
        Assert.Equal(1, w.PooledCount(template));
        Assert.Null(w.FindWithTag("Other"));
        Assert.Equal((bodies - 1, renderables - 1), (w.Physics.BodyCount, w.Graphics.Renderables.Count));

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
        Assert.True(probe.Enabled);
        Assert.Equal(new[] { "create stretch", "start stretch", "frame stretch" }, probe.Journal);
        Assert.Equal((bodies, renderables), (w.Physics.BodyCount, w.Graphics.Renderables.Count));
    }

    [Fact]
    public void Trees_not_as_built_are_dropped_and_moving_bodies_and_plain_templates_are_never_kept()
    {
        using var host = Hosts.With(_ => { });
        var w = host.World;
        var cases = new (string Why, Template Template, Action<SceneObject> Life)[]
        {
            ("a child destroyed on its own", Stretch(true), o => w.Destroy(o.Child("Lamp")!)),
            ("a child added", Stretch(true), o => o.AddChild("Extra")),
            ("a component added", Stretch(true), o => o.Add(new Renderable())),
            ("a child moved elsewhere", Stretch(true), o => o.Child("Lamp")!.Transform.SetParent(null)),
            ("a moving body", Stretch(true, r => r.Add(new RigidBody())), _ => { }),
            ("not pooled", Stretch(false), _ => { }),
        };
        foreach (var (why, template, life) in cases)
        {
            var o = w.Clone(template);
            host.StepFrames(1);
            life(o);
            host.StepFrames(1);
            w.Destroy(o);
            host.StepFrames(1);
            Assert.True(w.PooledCount(template) == 0, why);
            Assert.NotSame(o, w.Clone(template));
        }
    }

    [Fact]
    public void A_scene_load_empties_the_pools()
    {
        var template = Stretch(pooled: true);
        using var host = Hosts.With(w => w.Clone(template));
        var w = host.World;
        host.StepFrames(1);
        w.Destroy(w.FindWithTag("Stretch")!);
        host.StepFrames(1);
        Assert.Equal(1, w.PooledCount(template));
        w.LoadSceneNow(0);
        Assert.Equal(0, w.PooledCount(template));
        Assert.Single(w.FindAllWithTag("Stretch"));
    }
}
