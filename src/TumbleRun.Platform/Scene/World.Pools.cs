using System.Numerics;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Scene;

/// <summary>What a pooled template's tree looked like when its recipe had just built it.</summary>
internal sealed class PooledTree
{
    public required Template Template;
    /// <summary>Depth first, the root first.</summary>
    public required SceneObject[] Objects;
    public required int[] Parents;
    public required int[] ChildCounts;
    public required int[] ComponentCounts;
    public required string[] Names;
    public required string[] Tags;
    public required bool[] Active;
    public required Vector3[] Positions;
    public required Quaternion[] Rotations;
    public required Vector3[] Scales;
    public required Behaviour[] Behaviours;
    public required bool[] Enabled;
    public required bool[] RunsWhilePaused;
}

public sealed partial class World
{
    /// <summary>Room a pool's stack starts with: more trees than a run keeps of one template, so
    /// parking a tree during a run never grows (allocates) the stack.</summary>
    internal const int PoolRoom = 128;

    /// <summary>Room the world's lists of live things (objects, behaviours, renderables, effects,
    /// bodies) start with: more than a run holds at once, so the busiest moment of a run (a
    /// burst of effects, a road full of cars) never grows, and so allocates in, one of them.</summary>
    internal const int LiveRoom = 1024;

    private readonly Dictionary<Template, Stack<SceneObject>> _pools = new(64, ReferenceEqualityComparer.Instance);
    /// <summary>Pooled templates cloned since the last scene load.</summary>
    private readonly HashSet<Template> _clonedSinceLoad = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<Template> _idle = new();

    /// <summary>
    /// At a scene load: the pools of templates the last scene cloned stay, so the next run starts
    /// with what the last one grew and makes nothing new; a pool its scene never drew on goes,
    /// with the simulated bodies its trees kept, so templates made for one scene do not pile up.
    /// </summary>
    private void DropIdlePools()
    {
        _idle.Clear();
        foreach (var template in _pools.Keys)
            if (!_clonedSinceLoad.Contains(template)) _idle.Add(template);
        foreach (var template in _idle)
        {
            foreach (var root in _pools[template])
                foreach (var o in root.Pool!.Objects)
                    foreach (var c in o.Components)
                        Physics.DropParked(c);
            _pools.Remove(template);
        }
        _idle.Clear();
        _clonedSinceLoad.Clear();
    }

    /// <summary>
    /// Builds trees of a pooled template and parks them until <paramref name="count"/> (at most
    /// <see cref="PoolRoom"/>) wait in its pool, so a run takes what it needs from the pool
    /// instead of building it in its first minutes. For creation calls while a scene loads. A
    /// prefilled tree has run no creation or start call yet: it runs them when it is cloned, as a
    /// fresh clone does; what a first clone would still make is made now (its simulated bodies
    /// and shapes, its particle buffers). A widget template is built under the widget it will be
    /// cloned under (<paramref name="parent"/>), so its layout is made against that rectangle.
    /// A template whose trees a pool cannot keep is left alone.
    /// </summary>
    public void Prefill(Template template, int count, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.Pooled) throw new ArgumentException($"Template \"{template.Name}\" is not pooled.", nameof(template));
        count = Math.Min(count, PoolRoom);
        // Drawn on by this scene, so its pool outlives the next load like any other in use.
        _clonedSinceLoad.Add(template);
        while (PooledCount(template) < count)
        {
            int pending = _pendingCreate.Count, constructing = _constructing.Count;
            _constructionDepth++;
            SceneObject root;
            try { root = Build(template, parent); }
            finally { _constructionDepth--; }
            // Out of the build batch: its creation calls wait until it is cloned.
            for (int i = constructing; i < _constructing.Count; i++) _constructing[i].UnderConstruction = false;
            _constructing.RemoveRange(constructing, _constructing.Count - constructing);
            _pendingCreate.RemoveRange(pending, _pendingCreate.Count - pending);
            if (root.Pool is { } tree) MakeReady(tree, root);
            if (!TryPark(root))
            {
                DestroyImmediate(root);
                return;
            }
            Physics.ParkBuilt();
        }
    }

    /// <summary>What a tree's first time in play would make, made for a tree going to its pool
    /// unused: its particle buffers, and its bodies and shapes in the simulation.</summary>
    private void MakeReady(PooledTree tree, SceneObject root)
    {
        foreach (var o in tree.Objects)
            foreach (var c in o.Components)
                if (c is ParticleSystem p) EffectsSystem.EnsureBuffer(p);
        Physics.BuildForPool(root);
    }

    /// <summary>Trees kept for reuse by a pooled template (tests and the benchmark).</summary>
    public int PooledCount(Template template) => _pools.TryGetValue(template, out var s) ? s.Count : 0;

    private void Record(Template template, SceneObject root)
    {
        var objects = new List<SceneObject>();
        var parents = new List<int>();
        Walk(root, -1);
        void Walk(SceneObject o, int parent)
        {
            int me = objects.Count;
            objects.Add(o);
            parents.Add(parent);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), me);
        }
        // Only trees of components a pool can bring back are kept: what they hold past their
        // recipe is reset (colliders, bodies, particles, timed removal, widget rectangles and the
        // widgets that keep their recipe's settings) or set again by their creation and start
        // calls (behaviours). An animator, a button, a canvas or a camera keeps more than that, so
        // a tree with one is built afresh every time.
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is not (Renderable or Collider or RigidBody or ParticleSystem or AutoDestroy or Behaviour or UiRect or Widget { Poolable: true })) return;
        foreach (var o in objects)
            foreach (var c in o.Components)
                switch (c)
                {
                    case RigidBody body: body.KeepRecipe(); break;
                    case UiRect rect: rect.KeepRecipe(); break;
                    case Widget widget: widget.KeepRecipe(); break;
                }

        var behaviours = objects.SelectMany(o => o.Components.OfType<Behaviour>()).ToArray();
        root.Pool = new PooledTree
        {
            Template = template,
            Objects = objects.ToArray(),
            Parents = parents.ToArray(),
            ChildCounts = objects.Select(o => o.ChildCount).ToArray(),
            ComponentCounts = objects.Select(o => o.Components.Count).ToArray(),
            Names = objects.Select(o => o.Name).ToArray(),
            Tags = objects.Select(o => o.Tag).ToArray(),
            Active = objects.Select(o => o.ActiveSelf).ToArray(),
            Positions = objects.Select(o => o.Transform.LocalPosition).ToArray(),
            Rotations = objects.Select(o => o.Transform.LocalRotation).ToArray(),
            Scales = objects.Select(o => o.Transform.LocalScale).ToArray(),
            Behaviours = behaviours,
            Enabled = behaviours.Select(b => b.Enabled).ToArray(),
            RunsWhilePaused = behaviours.Select(b => b.RunsWhilePaused).ToArray(),
        };
    }

    /// <summary>The tree is as its recipe built it: the same objects under the same parents with
    /// the same components, none of them removed on its own.</summary>
    private static bool IsWhole(PooledTree tree)
    {
        var objects = tree.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            if (o.IsRemoved || o.ChildCount != tree.ChildCounts[i] || o.Components.Count != tree.ComponentCounts[i]) return false;
            if (i > 0 && !ReferenceEquals(o.Parent, objects[tree.Parents[i]])) return false;
        }
        return true;
    }

    /// <summary>Takes a destroyed pooled tree out of the scene as a removal would (its components
    /// leave their systems, its routines stop, finds no longer see it) and keeps it for the next
    /// clone of its template. False when the object is not such a tree.</summary>
    private bool TryPark(SceneObject root)
    {
        var tree = root.Pool;
        if (tree == null || !IsWhole(tree)) return false;
        var objects = tree.Objects;
        for (int i = objects.Length - 1; i >= 0; i--)
        {
            var o = objects[i];
            o.IsRemoved = true;
            o.IsParked = true;
            Routines.StopFor(o);
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                try { c.Removed(); }
                catch (Exception e) { ReportError(c, "removal", e); }
            }
            if (o.Tag.Length > 0 && _tags.TryGetValue(o.Tag, out var list)) list.Remove(o);
        }
        if (root.Parent != null) root.Transform.DetachFromParentForDestroy();
        else _roots.Remove(root);
        _behaviourListsDirty = true;
        if (!_pools.TryGetValue(tree.Template, out var stack)) _pools[tree.Template] = stack = new Stack<SceneObject>(PoolRoom);
        stack.Push(root);
        return true;
    }

    /// <summary>A kept tree of the template, put back as its recipe built it, under
    /// <paramref name="parent"/>; its creation calls follow when the build batch ends, as for a
    /// fresh clone. Null when none is kept. Called inside a build batch.</summary>
    private SceneObject? TakeFromPool(Template template, SceneObject? parent)
    {
        if (!template.Pooled) return null;
        _clonedSinceLoad.Add(template);
        if (!_pools.TryGetValue(template, out var stack) || stack.Count == 0) return null;
        var root = stack.Pop();
        var tree = root.Pool!;
        var objects = tree.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            o.IsRemoved = false;
            o.IsDestroyed = false;
            o.IsParked = false;
            o.Renew();
            o.Name = tree.Names[i];
            o.RestoreTag(tree.Tags[i]);
            o.Transform.LocalPosition = tree.Positions[i];
            o.Transform.LocalRotation = tree.Rotations[i];
            o.Transform.LocalScale = tree.Scales[i];
            if (_constructionDepth > 0)
            {
                o.UnderConstruction = true;
                _constructing.Add(o);
            }
        }
        for (int i = 0; i < tree.Behaviours.Length; i++)
            tree.Behaviours[i].ResetForReuse(tree.Enabled[i], tree.RunsWhilePaused[i]);
        _roots.Add(root);
        if (parent != null) root.Transform.SetParent(parent.Transform, keepWorldPose: false);
        for (int i = 0; i < objects.Length; i++) objects[i].RestoreActive(tree.Active[i]);
        for (int i = 0; i < objects.Length; i++)
        {
            var components = objects[i].Components;
            for (int k = 0; k < components.Count; k++)
            {
                components[k].Reused();
                ComponentAdded(components[k]);
            }
        }
        return root;
    }
}
