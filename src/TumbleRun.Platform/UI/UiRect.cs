using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// Rectangle layout of a widget inside its parent's rectangle: anchors (0..1 of the parent, top
/// left = 0,0), a pivot (0..1 of itself), a size added to the anchored span, and a position of the
/// pivot relative to the anchors. The object's transform holds the pivot's local position; the
/// anchored position is read from and written to it.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size beyond the span between the anchors (the whole size when they meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Children are clipped to this rectangle when drawn and hit.</summary>
    public bool Clip { get; set; }

    // The parent rectangle the local position was last placed against. When the parent's
    // rectangle changes (the view's aspect, a resized panel), the layout pass moves the local
    // position so that the anchored position stays what it was.
    private RectF _placedIn;
    private bool _placed;

    /// <summary>The pivot's position relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y) - AnchorReference(); }
        set
        {
            var parent = ParentRect();
            var a = AnchorReference(parent) + value;
            Transform.LocalPosition = new Vector3(a.X, a.Y, Transform.LocalPosition.Z);
            _placedIn = parent;
            _placed = true;
        }
    }

    /// <summary>The rectangle in the object's own local units (the pivot at 0,0).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in window pixels (ignores rotation).</summary>
    public RectF ScreenRect => ToScreen(LocalRect);

    /// <summary>Places the widget: anchors, pivot, size and anchored position in one call.</summary>
    public UiRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>The parent's rectangle in the parent's local units.</summary>
    internal RectF ParentRect()
    {
        var parent = Object.Parent;
        if (parent == null) return new RectF(0, 0, World.ScreenSize.X, World.ScreenSize.Y);
        var parts = parent.Ui;
        var pr = parts?.Rect;
        if (pr != null) return pr.LocalRect;
        var canvas = parts?.Canvas;
        if (canvas != null) return new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
        return new RectF(0, 0, 0, 0);
    }

    private Vector2 AnchorReference() => AnchorReference(ParentRect());

    private Vector2 AnchorReference(in RectF p)
    {
        var min = p.Min + p.Size * AnchorMin;
        var max = p.Min + p.Size * AnchorMax;
        return min + (max - min) * Pivot;
    }

    /// <summary>This rectangle in its own local units, inside a parent rectangle.</summary>
    internal RectF LocalRectIn(in RectF parent)
    {
        var size = parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        return new RectF(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
    }

    /// <summary>A local rectangle of this object in window pixels.</summary>
    internal RectF ToScreen(in RectF r)
    {
        var m = Transform.LocalToWorld;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The local position now counts as placed against the current parent (after a
    /// change of parent, when the transform was moved to keep its world pose).</summary>
    internal void Replaced()
    {
        _placedIn = ParentRect();
        _placed = true;
    }

    /// <summary>Keeps the anchored position when the parent's rectangle has changed since the
    /// local position was placed: the local position follows the anchors.</summary>
    internal void FollowParent(in RectF parent)
    {
        if (!_placed)
        {
            _placedIn = parent;
            _placed = true;
            return;
        }
        if (_placedIn == parent) return;
        var p = Transform.LocalPosition;
        var anchored = new Vector2(p.X, p.Y) - AnchorReference(_placedIn);
        var a = AnchorReference(parent) + anchored;
        Transform.LocalPosition = new Vector3(a.X, a.Y, p.Z);
        _placedIn = parent;
    }

    // What the recipe left, for a pool to put back; and whether the next attach is a reuse.
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, bool Clip, RectF PlacedIn, bool Placed)? _recipe;
    private bool _reused;

    internal void KeepRecipe() => _recipe = (AnchorMin, AnchorMax, Pivot, SizeDelta, Clip, _placedIn, _placed);

    /// <summary>Back to the recipe's rectangle. The local position the pool put back was placed
    /// against the rectangle the recipe was built in, so it stays counted as placed there, and
    /// the layout pass moves it to the same anchored position in today's rectangle, where a new
    /// clone would have been placed.</summary>
    internal override void Reused()
    {
        if (_recipe is not { } r) return;
        (AnchorMin, AnchorMax, Pivot, SizeDelta, Clip) = (r.AnchorMin, r.AnchorMax, r.Pivot, r.SizeDelta, r.Clip);
        _reused = true;
    }

    internal protected override void Attached()
    {
        if (_reused && _recipe is { } r)
        {
            _reused = false;
            _placedIn = r.PlacedIn;
            _placed = r.Placed;
            return;
        }
        Replaced();
    }
}
