namespace TumbleRun.Platform.Scene;

/// <summary>A part of a scene object: a behaviour, a collider, a renderable, a widget…</summary>
public abstract class Component
{
    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called once, when the component is attached to its object.</summary>
    internal protected virtual void Attached() { }

    /// <summary>Called when the object leaves the scene.</summary>
    internal protected virtual void Removed() { }

    /// <summary>Comes back from a template's pool: back to what the recipe left, before
    /// <see cref="Attached"/> is called again. Only the component kinds a pool can bring back
    /// (<see cref="World"/> lists them) are kept in a pool.</summary>
    internal virtual void Reused() { }
}
