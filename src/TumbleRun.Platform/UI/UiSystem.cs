using System.Numerics;
using System.Text;
using TumbleRun.Platform.Audio;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// Lays out the canvases of a world and routes the pointer to widgets: a press goes to the
/// topmost interactable button under it, a release over the same button clicks it; a press on a
/// text field focuses it and typed characters go to the focused field; the wheel and a vertical
/// drag scroll a scroll view.
/// </summary>
/// <remarks>
/// Draw order, which is also the order the pointer sees from the bottom up: canvases by
/// <see cref="Canvas.SortOrder"/> (equal orders in the order they were made), and within a
/// canvas depth first, a parent before its children, siblings in order. The last drawn is on top.
/// Canvases are expected at the root of the scene; a canvas inside another canvas's tree is left
/// out of that tree's pass.
/// </remarks>
public sealed class UiSystem
{
    /// <summary>Canvas units the pointer must travel vertically before a press becomes a drag
    /// of the scroll view under it.</summary>
    public const float DragThreshold = 10f;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly StringBuilder _edit = new();

    // The press in progress.
    private bool _pointerDown;
    private Button? _pressed;
    private ScrollView? _dragView;
    private bool _dragging;
    private Vector2 _pressAt;
    private Vector2 _lastPointer;
    private float _dragStartOffset;

    private Slider? _slider;

    internal UiSystem(World world) => _world = world;

    /// <summary>The canvases in draw order (by sort order, lowest first).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The text field that receives typed characters, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The button held down by the pointer, if any.</summary>
    /// <summary>
    /// The finger that is down (or was lifted this frame) went down on a widget that takes the
    /// pointer, so it is the UI's and not the game's: code that reads the pointer for play (the
    /// runner's steering, a double tap) leaves it alone. Widgets under a group that is not
    /// interactable take nothing and let the finger through.
    /// </summary>
    public bool PointerTaken { get; private set; }

    public Button? PressedButton => _pressed;

    /// <summary>True while the pointer drags a scroll view.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The slider the finger is dragging, if any.</summary>
    public Slider? DraggedSlider => _slider;

    /// <summary>Played whenever the player clicks a button (not when code invokes one).</summary>
    public SoundCue? ClickSound { get; set; }

    internal void Add(Canvas c)
    {
        _canvases.Add(c);
        Fit(c);
        SortCanvases();
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void ParentChanged(SceneObject o) => o.Ui?.Rect?.Replaced();

    // ---- layout ----

    /// <summary>Fits every canvas to the view (scale = view height ÷ reference height) and keeps
    /// every widget at its anchored position within a parent whose rectangle changed.</summary>
    internal void Layout()
    {
        SortCanvases();
        var screen = new RectF(0, 0, _world.ScreenSize.X, _world.ScreenSize.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.Object.IsRemoved) continue;
            Fit(c);
            LayoutNode(c.Object, screen);
        }
    }

    private void Fit(Canvas c)
    {
        var screen = _world.ScreenSize;
        float scale = c.ReferenceSize.Y > 0 ? screen.Y / c.ReferenceSize.Y : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        c.ScaleFactor = scale;
        c.Size = new Vector2(screen.X / scale, c.ReferenceSize.Y > 0 ? c.ReferenceSize.Y : screen.Y);
        var t = c.Transform;
        if (t.LocalScale.X != scale || t.LocalScale.Y != scale)
            t.LocalScale = new Vector3(scale, scale, 1f);
        if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
    }

    // Stable insertion sort: the list is nearly always sorted already.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The rectangle children of <paramref name="o"/> lay themselves out in, given the
    /// rectangle <paramref name="o"/> itself sits in (the same rule as <see cref="UiRect.ParentRect"/>).</summary>
    private static RectF ChildArea(SceneObject o, UiRect? rect, in RectF parent)
    {
        if (rect != null) return rect.LocalRectIn(parent);
        var canvas = o.Ui?.Canvas;
        if (canvas != null) return new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
        return default;
    }

    private static void LayoutNode(SceneObject o, in RectF parent)
    {
        var parts = o.Ui;
        var rect = parts?.Rect;
        rect?.FollowParent(parent);
        var area = ChildArea(o, rect, parent);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.Ui?.Canvas != null) continue;
            LayoutNode(child, area);
        }
        // After the children, so that a content rectangle has followed its parent first.
        parts?.Scroll?.Apply();
    }

    // ---- hit testing ----

    /// <summary>The topmost object under a window point that takes the pointer: one with a
    /// button, a text field, a scroll view, or a widget that is a raycast target. Only objects
    /// active in the hierarchy count, and ancestors with <see cref="UiRect.Clip"/> cut off what
    /// lies outside them.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        var screen = new RectF(0, 0, _world.ScreenSize.X, _world.ScreenSize.Y);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            var o = c.Object;
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.IsRemoved) continue;
            if (_world.Clock.Paused && !c.WorksWhilePaused) continue;
            var hit = HitNode(o, screen, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitNode(SceneObject o, in RectF parent, Vector2 point)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        var rect = o.Ui?.Rect;
        RectF local = default;
        bool inside = false;
        if (rect != null)
        {
            local = rect.LocalRectIn(parent);
            inside = rect.ToScreen(local).Contains(point);
        }
        var t = o.Transform;
        if (t.ChildCount > 0 && (rect == null || !rect.Clip || inside))
        {
            var area = rect != null ? local : ChildArea(o, null, parent);
            // Children are drawn after their parent, the last one on top: test them first, last first.
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).Object;
                if (child.Ui?.Canvas != null) continue;
                var hit = HitNode(child, area, point);
                if (hit != null) return hit;
            }
        }
        return inside && TakesPointer(o) ? o : null;
    }

    private static bool TakesPointer(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button:
                case InputField:
                case ScrollView:
                case Slider { Interactable: true }:
                    return true;
                case Widget w when w.RaycastTarget:
                    return true;
            }
        }
        return false;
    }

    /// <summary>What a press on <paramref name="hit"/> reaches: the nearest button or text field
    /// on it or above it, and the nearest scroll view; none of them when a group above is not
    /// interactable, no button when the nearest button is not interactable.</summary>
    private static void Resolve(SceneObject? hit, out Button? button, out InputField? field, out ScrollView? scroll)
    {
        button = null; field = null; scroll = null;
        bool targetFound = false;
        for (var o = hit; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case UiGroup g when !g.Interactable:
                        button = null; field = null; scroll = null;
                        return;
                    case Button b when !targetFound:
                        button = b;
                        break;
                    case InputField f when !targetFound && button == null:
                        field = f;
                        break;
                    case ScrollView s when scroll == null:
                        scroll = s;
                        break;
                }
            }
            if (button != null || field != null) targetFound = true;
        }
        if (button != null && !button.Interactable) button = null;
    }

    // ---- the pointer ----

    internal void HandlePointer()
    {
        var input = _world.Input;
        if (FocusedField != null && !IsUsable(FocusedField.Object)) Focus(null);
        if (_pressed != null && !IsUsable(_pressed.Object)) CancelPress();
        if (_dragView != null && !IsUsable(_dragView.Object)) { _dragView = null; _dragging = false; }
        if (_slider != null && !IsUsable(_slider.Object)) _slider = null;

        var pointer = input.PointerPosition;
        if (!input.PrimaryHeld && !input.PrimaryReleased && !input.PrimaryPressed) PointerTaken = false;
        if (input.PrimaryPressed) Press(pointer);
        else if (input.PrimaryHeld && _pointerDown) Hold(pointer);
        if (input.PrimaryReleased) Release(pointer);
        // The finger went away without a release (input lost, a frame without input): no click.
        else if (_pointerDown && !input.PrimaryHeld) CancelPress();
        if (input.ScrollDelta != 0) Wheel(pointer, input.ScrollDelta);
        if (FocusedField != null) Edit(FocusedField, input);
    }

    private static bool IsUsable(SceneObject o) => o.ActiveInHierarchy && !o.IsDestroyed && !o.IsRemoved;

    private void Press(Vector2 at)
    {
        CancelPress();
        _pointerDown = true;
        _pressAt = at;
        _lastPointer = at;
        _dragging = false;
        var hit = HitTest(at);
        PointerTaken = hit != null && GroupsAllow(hit);
        if (hit?.GetComponent<Slider>() is { Interactable: true } slider && GroupsAllow(hit))
        {
            Focus(null);
            _slider = slider;
            DragSlider(at);
            return;
        }
        Resolve(hit, out var button, out var field, out var scroll);
        Focus(field);
        _pressed = button;
        if (button != null) button.IsPressed = true;
        _dragView = scroll;
        _dragStartOffset = scroll?.Offset ?? 0f;
    }

    private void Hold(Vector2 at)
    {
        if (at == _lastPointer) return;
        _lastPointer = at;
        if (_slider != null)
        {
            DragSlider(at);
            return;
        }
        if (_dragView != null)
        {
            float ppu = PixelsPerUnit(_dragView);
            float dy = (at.Y - _pressAt.Y) / (ppu > 0 ? ppu : 1f);
            if (!_dragging && MathF.Abs(dy) > DragThreshold)
            {
                _dragging = true;
                // A drag that scrolls is not a click.
                if (_pressed != null) { _pressed.IsPressed = false; _pressed = null; }
            }
            if (_dragging)
            {
                // The content follows the finger: dragging down shows what is above.
                _dragView.Offset = Math.Clamp(_dragStartOffset - dy, 0f, _dragView.MaxOffset);
                return;
            }
        }
        if (_pressed != null)
        {
            Resolve(HitTest(at), out var over, out _, out _);
            _pressed.IsPressed = over == _pressed;
        }
    }

    private void Release(Vector2 at)
    {
        var pressed = _pressed;
        bool dragged = _dragging;
        CancelPress();
        if (pressed == null || dragged) return;
        Resolve(HitTest(at), out var over, out _, out _);
        if (over != pressed) return;
        if (ClickSound is { } cue) _world.Audio.Play(cue);
        pressed.Invoke();
    }

    private static bool GroupsAllow(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Ui?.Group is { Interactable: false }) return false;
        return true;
    }

    private void DragSlider(Vector2 at)
    {
        var rect = _slider!.Object.Require<UiRect>().ScreenRect;
        if (rect.Width > 0) _slider.SetByPlayer((at.X - rect.X) / rect.Width);
    }

    private void CancelPress()
    {
        _slider = null;
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _pointerDown = false;
        _dragView = null;
        _dragging = false;
    }

    private void Wheel(Vector2 at, float notches)
    {
        Resolve(HitTest(at), out _, out _, out var scroll);
        if (scroll == null) return;
        // A notch away from the player scrolls up, towards the top of the content.
        scroll.Offset = Math.Clamp(scroll.Offset - notches * scroll.WheelStep, 0f, scroll.MaxOffset);
    }

    private static float PixelsPerUnit(ScrollView view) => MathF.Abs(view.Transform.LossyScale.Y);

    // ---- text ----

    /// <summary>Moves the focus to a text field, or away from every field.</summary>
    internal void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            field?.SetFocusedFlag(true);
            return;
        }
        FocusedField?.SetFocusedFlag(false);
        FocusedField = field;
        field?.SetFocusedFlag(true);
    }

    private void Edit(InputField field, InputSnapshot input)
    {
        string typed = input.TypedText;
        int erase = input.Backspaces;
        if (typed.Length > 0 || erase > 0)
        {
            var sb = _edit.Clear().Append(field.Text);
            int limit = field.CharacterLimit;
            for (int i = 0; i < typed.Length; i++)
            {
                char c = typed[i];
                if (char.IsHighSurrogate(c))
                {
                    // A pair goes in whole or not at all; a lone half is not text.
                    if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                    {
                        if (limit <= 0 || sb.Length + 2 <= limit) sb.Append(c).Append(typed[i + 1]);
                        i++;
                    }
                    continue;
                }
                if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
                if (limit > 0 && sb.Length >= limit) continue;
                sb.Append(c);
            }
            for (int k = 0; k < erase && sb.Length > 0; k++)
            {
                int n = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                sb.Length -= n;
            }
            if (!Equals(sb, field.Text)) field.Text = sb.ToString();
        }
        if (input.KeyPressed(Key.Enter) && FocusedField == field)
        {
            Focus(null);
            field.Submit();
        }
    }

    private static bool Equals(StringBuilder sb, string s)
    {
        if (sb.Length != s.Length) return false;
        for (int i = 0; i < s.Length; i++)
            if (sb[i] != s[i]) return false;
        return true;
    }
}
