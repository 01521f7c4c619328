using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// A clipped area whose <see cref="Content"/> child is dragged or wheeled vertically. The area
/// takes the pointer. Scrolling moves the content up by the offset from where the scene placed
/// it; give the scroll view's rectangle <see cref="UiRect.Clip"/> so what is scrolled out is
/// neither drawn nor hit.
/// </summary>
public sealed class ScrollView : Component
{
    private float _offset;

    public SceneObject? Content { get; set; }

    /// <summary>How far the content is scrolled, in canvas units from the top, kept within
    /// 0..<see cref="MaxOffset"/> by the layout pass.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Height of the content; 0 takes the height of the content's rectangle. The scroll
    /// range is content height − view height.</summary>
    public float ContentHeight { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>The offset the content has been moved by so far.</summary>
    internal float AppliedOffset;

    /// <summary>The largest offset: content height − view height, or 0.</summary>
    public float MaxOffset
    {
        get
        {
            float content = ContentHeight;
            if (content <= 0 && Content != null && Content.Ui?.Rect is { } cr) content = cr.Size.Y;
            float view = Object.Ui?.Rect?.Size.Y ?? 0f;
            return MathF.Max(0f, content - view);
        }
    }

    /// <summary>Keeps the offset in range and moves the content to match it.</summary>
    internal void Apply()
    {
        float max = MaxOffset;
        if (_offset > max) _offset = max;
        if (_offset < 0) _offset = 0;
        if (_offset == AppliedOffset) return;
        var content = Content;
        if (content == null || content.IsRemoved) { AppliedOffset = _offset; return; }
        float delta = _offset - AppliedOffset;
        AppliedOffset = _offset;
        var rect = content.Ui?.Rect;
        if (rect != null) rect.AnchoredPosition -= new Vector2(0, delta);
        else
        {
            var p = content.Transform.LocalPosition;
            content.Transform.LocalPosition = new Vector3(p.X, p.Y - delta, p.Z);
        }
    }
}
