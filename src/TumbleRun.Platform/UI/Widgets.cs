using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// The root of a screen-space widget tree. Its object's transform maps canvas units to window
/// pixels: the canvas is <see cref="ReferenceSize"/> units tall (and as wide as the view's aspect
/// gives), scaled to the view's height, origin at the top left, y down. A widget's world position
/// is therefore its pixel position on screen.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(540, 960);

    /// <summary>Canvases draw and take the pointer in this order, higher on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit, set by the layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Size of the canvas in canvas units, set by the layout pass.</summary>
    public Vector2 Size { get; internal set; } = new(540, 960);

    internal protected override void Attached() => World.Ui.Add(this);

    internal protected override void Removed() => World.Ui.Remove(this);
}

/// <summary>A rectangle in canvas units, min corner and size, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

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

    /// <summary>The pivot's position relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y) - AnchorReference(); }
        set { var a = AnchorReference() + value; Transform.LocalPosition = new Vector3(a.X, a.Y, Transform.LocalPosition.Z); }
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
    public RectF ScreenRect
    {
        get
        {
            var r = LocalRect;
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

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
        var pr = parent.GetComponent<UiRect>();
        if (pr != null) return pr.LocalRect;
        var canvas = parent.GetComponent<Canvas>();
        if (canvas != null) return new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
        return new RectF(0, 0, 0, 0);
    }

    private Vector2 AnchorReference()
    {
        var p = ParentRect();
        var min = p.Min + p.Size * AnchorMin;
        var max = p.Min + p.Size * AnchorMax;
        return min + (max - min) * Pivot;
    }
}

/// <summary>Fades and blocks a whole widget subtree.</summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    /// <summary>When false, nothing in the subtree takes the pointer.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Widget : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Takes the pointer: a press on it does not reach what lies beneath.</summary>
    public bool RaycastTarget { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Vertical placement in the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set; } = 0.5f;
    public bool Bold { get; set; }
    /// <summary>Break lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>A soft drop shadow under the text.</summary>
    public bool Shadow { get; set; }
}

public sealed class Image : Widget
{
    public Sprite? Sprite { get; set; }
    /// <summary>Part of the image shown, from the left (bars); 1 = all.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Keep the sprite's square shape inside the rectangle (icons).</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>
/// A pressable control. Click listeners bound by the scene and listeners added by code are two
/// separate lists: code can remove only what code added. A click runs the scene's listeners, then
/// the code's.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _sceneListeners = new();
    private readonly List<Action> _codeListeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The image that shows the button's state (tinted when pressed or disabled).</summary>
    public Image? TargetImage { get; set; }

    public Rgba PressedTint { get; set; } = Rgba.Hex(0xC8C8C8);
    public Rgba DisabledTint { get; set; } = Rgba.Hex(0x9A9A9A, 200);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks so far (tests and tools).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Binds a listener as scene configuration.</summary>
    public void Bind(Action listener) => _sceneListeners.Add(listener);

    public void AddListener(Action listener) => _codeListeners.Add(listener);

    public void RemoveListener(Action listener) => _codeListeners.Remove(listener);

    public void RemoveAllListeners() => _codeListeners.Clear();

    public int SceneListenerCount => _sceneListeners.Count;

    public int CodeListenerCount => _codeListeners.Count;

    /// <summary>Runs the click: the scene's listeners, then the code's.</summary>
    public void Invoke()
    {
        ClickCount++;
        foreach (var l in _sceneListeners.ToArray()) Call(l);
        foreach (var l in _codeListeners.ToArray()) Call(l);
    }

    private void Call(Action listener)
    {
        try { listener(); }
        catch (Exception e)
        {
            World.Log.Write($"Error in a click of '{Object.Name}': {e.GetType().Name}: {e.Message}");
            if (World.RethrowErrors) throw;
        }
    }
}

/// <summary>A bar with a value between a minimum and a maximum.</summary>
public sealed class Slider : Widget
{
    private float _min, _max = 1f, _value;

    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            _value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        }
    }

    /// <summary>Where the value lies between minimum and maximum, 0..1.</summary>
    public float Normalized => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);

    public Rgba FillColor { get; set; } = Rgba.Hex(0x4CD964);
    public Rgba TrackColor { get; set; } = Rgba.Hex(0x000000, 90);
    public float CornerRadius { get; set; } = 10f;
}

/// <summary>A single-line text field: focus it with a press, type into it, erase with backspace.</summary>
public sealed class InputField : Widget
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            _text = value;
        }
    }

    /// <summary>Most characters (UTF-16 code units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = "";

    public bool Focused { get; set; }

    public float FontSize { get; set; } = 30f;

    public Rgba TextColor { get; set; } = Rgba.Hex(0x222222);
}

/// <summary>
/// A ring that fills clockwise from the top: value ÷ maximum of a turn, clamped to empty..full.
/// The drawn fill changes only when the game calls <see cref="Redraw"/>.
/// </summary>
public sealed class RadialRing : Widget
{
    public float Value { get; set; }

    public float Maximum { get; set; } = 100f;

    /// <summary>The fraction drawn, 0..1, as of the last redraw.</summary>
    public float Fill { get; private set; } = 1f;

    public Rgba TrackColor { get; set; } = Rgba.Hex(0x000000, 80);

    /// <summary>Ring thickness as a fraction of its radius.</summary>
    public float Thickness { get; set; } = 0.22f;

    public void Redraw()
    {
        float f = Value / Maximum;
        if (float.IsNaN(f)) f = Maximum == 0 && Value != 0 ? (Value > 0 ? 1f : 0f) : 0f;
        Fill = Math.Clamp(f, 0f, 1f);
    }
}

/// <summary>A clipped area whose <see cref="Content"/> child is dragged or wheeled vertically.</summary>
public sealed class ScrollView : Component
{
    public SceneObject? Content { get; set; }

    /// <summary>How far the content is scrolled, in canvas units from the top.</summary>
    public float Offset { get; set; }

    /// <summary>Height of the content; the scroll range is content height − view height.</summary>
    public float ContentHeight { get; set; }

    public float WheelStep { get; set; } = 60f;
}
