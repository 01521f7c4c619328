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

    /// <summary>Takes the pointer while the clock is paused (the pause panel, an advert); other
    /// canvases are then out of reach.</summary>
    public bool WorksWhilePaused { get; set; }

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
        var pr = parent.GetComponent<UiRect>();
        if (pr != null) return pr.LocalRect;
        var canvas = parent.GetComponent<Canvas>();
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

    internal protected override void Attached() => Replaced();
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

    /// <summary>Held down by the pointer right now (and the pointer is still over it).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint its <see cref="TargetImage"/> shows now: disabled, pressed or none.</summary>
    public Rgba CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Rgba.White;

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
            World.ReportError(this, "click", e);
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

    /// <summary>The player can press and drag along the bar to set the value (and it shows a knob).</summary>
    public bool Interactable { get; set; }

    /// <summary>Raised when the player moves the value (not when code sets it).</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The player put the value at <paramref name="normalized"/> of the way along.</summary>
    internal void SetByPlayer(float normalized)
    {
        float before = _value;
        Value = _min + Math.Clamp(normalized, 0f, 1f) * (_max - _min);
        if (_value == before) return;
        try { ValueChanged?.Invoke(_value); }
        catch (Exception e) { World.ReportError(this, "slider change", e); }
    }
}

/// <summary>
/// A single-line text field: a press focuses it, typed characters go into it (control characters
/// are ignored), each backspace erases the last character, Enter ends the editing. Text is cut to
/// <see cref="CharacterLimit"/> UTF-16 units, never in the middle of a surrogate pair.
/// </summary>
public sealed class InputField : Widget
{
    private string _text = "";
    private bool _focused;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                int cut = CharacterLimit;
                if (char.IsHighSurrogate(value[cut - 1])) cut--;
                value = value[..cut];
            }
            _text = value;
        }
    }

    /// <summary>Most characters (UTF-16 code units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = "";

    /// <summary>Receives typed characters. Setting it moves the focus here (or away).</summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (Object == null) { _focused = value; return; }
            if (value) World.Ui.Focus(this);
            else if (_focused) World.Ui.Focus(null);
        }
    }

    internal void SetFocusedFlag(bool focused) => _focused = focused;

    /// <summary>Enter was pressed while the field had focus; the text is passed along.</summary>
    public event Action<string>? Submitted;

    internal void Submit()
    {
        try { Submitted?.Invoke(_text); }
        catch (Exception e)
        {
            World.ReportError(this, "submit", e);
        }
    }

    internal protected override void Attached()
    {
        if (_focused) World.Ui.Focus(this);
    }

    internal protected override void Removed()
    {
        if (_focused) World.Ui.Focus(null);
    }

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

    /// <summary>Takes the current value: fill = value ÷ maximum, clamped to 0..1. A maximum of 0
    /// draws a full ring (for any value that is not negative); a value that is not a number, an
    /// empty one.</summary>
    public void Redraw()
    {
        float f;
        if (float.IsNaN(Value)) f = 0f;
        else if (Maximum == 0) f = Value < 0 ? 0f : 1f;
        else f = Value / Maximum;
        Fill = float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }
}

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
            if (content <= 0 && Content != null && Content.GetComponent<UiRect>() is { } cr) content = cr.Size.Y;
            float view = GetComponent<UiRect>()?.Size.Y ?? 0f;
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
        var rect = content.GetComponent<UiRect>();
        if (rect != null) rect.AnchoredPosition -= new Vector2(0, delta);
        else
        {
            var p = content.Transform.LocalPosition;
            content.Transform.LocalPosition = new Vector3(p.X, p.Y - delta, p.Z);
        }
    }
}
