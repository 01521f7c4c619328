namespace TumbleRun.Platform.Scene;

/// <summary>
/// A recipe for an object tree. Cloning a template makes a fresh root object named after the
/// template and runs the recipe on it; the recipe adds components and children.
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

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
