using System.Numerics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Scene;

/// <summary>
/// An object of the live scene: a name, a tag, an active flag, a transform in a hierarchy, and
/// components. Created by the scene builder, by cloning a template, or with
/// <see cref="World.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private UiParts? _ui;
    private bool _activeSelf = true;
    private string _tag = "";

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Id = world.NextObjectId();
    }

    public World World { get; }

    /// <summary>Creation order within the world; stable for sorting.</summary>
    public long Id { get; private set; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's widget components (its rectangle, canvas, group, scroll view and
    /// button), found without a search; null when it has none of them.</summary>
    public UiParts? Ui => _ui;

    /// <summary>The scene tag by which behaviours find this object ("" for none).</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "";
            if (value == _tag) return;
            World.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active, and every ancestor active too.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesLoad { get; set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Taken out of the scene at the end of the frame in which it was destroyed.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True until the object has been removed from the scene.</summary>
    public bool IsLive => !IsRemoved;

    /// <summary>Built but not yet handed to the scene (inside a template or the scene builder).</summary>
    internal bool UnderConstruction { get; set; }

    public SceneObject? Parent => Transform.Parent?.Object;

    public SceneObject? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;

    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    public int ChildCount => Transform.ChildCount;

    /// <summary>Finds a direct child by name.</summary>
    public SceneObject? Child(string name) => Child(name.AsSpan());

    private SceneObject? Child(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Object;
            if (name.SequenceEqual(c.Name)) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'. The path is read in
    /// place (an animator binds its tracks' paths when it changes state mid-run).</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            current = current.Child(slash < 0 ? rest : rest[..slash]);
            if (current == null || slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void ParentChanged(SceneObject? oldParent)
    {
        RefreshActive();
        World.ObjectParentChanged(this, oldParent);
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        World.ActiveChanged(this, now);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere (for object initialisers in scene code).</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException("The component already belongs to an object.");
        c.Object = this;
        _components.Add(c);
        UiParts.Note(ref _ui, c);
        World.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>The component on this object or, failing that, on its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            c = Transform.GetChild(i).Object.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.GetComponentsInChildren(into);
        return into;
    }

    /// <summary>Adds a new child object.</summary>
    public SceneObject AddChild(string name, Vector3 localPosition = default)
    {
        var child = World.CreateObject(name, this);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    // ---- reuse from a template's pool ----

    /// <summary>The record of the template's tree this object is the root of, if pooled.</summary>
    internal PooledTree? Pool { get; set; }

    /// <summary>Kept in its template's pool: out of the scene, waiting to be cloned again.</summary>
    internal bool IsParked { get; set; }

    internal void Renew() => Id = World.NextObjectId();

    internal void RestoreTag(string tag)
    {
        _tag = tag;
        if (tag.Length > 0) World.Retag(this, "", tag);
    }

    internal void RestoreActive(bool self)
    {
        _activeSelf = self;
        ActiveInHierarchy = self && (Parent?.ActiveInHierarchy ?? true);
    }

    public override string ToString() => $"{Name}#{Id}";
}

public static class SceneObjectExtensions
{
    /// <summary>True when the reference points at an object still in the scene.</summary>
    public static bool Exists(this SceneObject? o) => o != null && !o.IsRemoved;

    /// <summary>True when the reference points at a component whose object is still in the scene.</summary>
    public static bool Exists(this Component? c) => c != null && c.Object != null && !c.Object.IsRemoved;
}
