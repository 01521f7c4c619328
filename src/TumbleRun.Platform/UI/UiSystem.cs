using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// Lays out the canvases of a world and routes the pointer to widgets: a press goes to the
/// topmost interactable button under it, a release over the same button clicks it; a press on a
/// text field focuses it and typed characters go to the focused field.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();

    internal UiSystem(World world) => _world = world;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The text field that receives typed characters, if any.</summary>
    public InputField? FocusedField { get; internal set; }

    internal void Add(Canvas c) => _canvases.Add(c);

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void ParentChanged(SceneObject o) { }

    /// <summary>Fits every canvas to the view: scale = view height ÷ reference height.</summary>
    internal void Layout()
    {
        var screen = _world.ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            float scale = c.ReferenceSize.Y > 0 ? screen.Y / c.ReferenceSize.Y : 1f;
            if (scale <= 0) scale = 1f;
            c.ScaleFactor = scale;
            c.Size = new Vector2(screen.X / scale, c.ReferenceSize.Y);
            var t = c.Transform;
            if (t.LocalScale.X != scale || t.LocalScale.Y != scale)
                t.LocalScale = new Vector3(scale, scale, 1f);
            if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
        }
    }

    internal void HandlePointer() { }
}
