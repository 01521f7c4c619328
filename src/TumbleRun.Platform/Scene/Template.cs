namespace TumbleRun.Platform.Scene;

/// <summary>
/// A recipe for an object tree. Cloning a template makes a fresh root object named after the
/// template and runs the recipe on it; the recipe adds components and children.
/// A <see cref="Pooled"/> template keeps the trees of its destroyed clones and hands them out
/// again instead of building new ones (see <see cref="World.Clone(Template, SceneObject?)"/>).
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Destroyed clones are kept and reused. Only for templates whose components keep what
    /// the recipe gave them, apart from what their behaviours' creation and start calls set again:
    /// a reused clone gets its recipe's names, tags, active flags, enabled flags and local poses
    /// back and its creation and start calls run again, but a renderable's colour or a
    /// behaviour's field changed during its life stays changed.</summary>
    public bool Pooled { get; init; }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
