using System.Numerics;

namespace TumbleRun.Platform.Input;

/// <summary>
/// Turns raw device state into one <see cref="InputSnapshot"/> per frame. The desktop host feeds
/// it from the mouse and keyboard; tests and the scripted player feed it directly. The mouse is
/// one finger: a touch begins when the primary button goes down, moves while held, and ends when
/// released. A touch that begins reports as its delta time the real time since the previous touch
/// ended (0 for the first touch), which is what a double tap is measured by.
/// </summary>
public sealed class InputBuilder
{
    // Two snapshots take turns so that building one allocates nothing; a snapshot stays valid
    // for the frame it was built for and the one after.
    private readonly InputSnapshot[] _snapshots = { NewSnapshot(), NewSnapshot() };
    private int _next;
    private Vector2 _pointer;
    private bool _held;
    private bool _pressedPending, _releasedPending;
    private Vector2 _lastTouchPosition;
    private double _now;
    private double _lastTouchEnd = double.NaN;
    private ulong _down0, _down1, _pressed0, _pressed1;
    private string _typed = "";
    private int _backspaces;
    private float _scroll;
    private int _touchId;
    private readonly List<Vector2> _extraFingers = new();

    /// <summary>Real seconds since the host began; the host advances it every frame.</summary>
    public double Now => _now;

    public Vector2 Pointer => _pointer;

    public bool Held => _held;

    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>The game's window has the keyboard focus (the host reports it; true by default).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The primary button's state now. A press and release both within one frame still
    /// count: call <see cref="Press"/> and <see cref="Release"/> for those.</summary>
    public void SetPrimary(bool held)
    {
        if (held && !_held) _pressedPending = true;
        if (!held && _held) _releasedPending = true;
        _held = held;
    }

    public void Press(Vector2 at)
    {
        _pointer = at;
        SetPrimary(true);
    }

    public void Release() => SetPrimary(false);

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        bool was = k < 64 ? (_down0 & (1UL << k)) != 0 : (_down1 & (1UL << (k - 64))) != 0;
        if (down && !was) PressKey(key);
        if (k < 64) _down0 = down ? _down0 | (1UL << k) : _down0 & ~(1UL << k);
        else _down1 = down ? _down1 | (1UL << (k - 64)) : _down1 & ~(1UL << (k - 64));
    }

    /// <summary>Marks a key as pressed this frame (even if it was released again at once).</summary>
    public void PressKey(Key key)
    {
        int k = (int)key;
        if (k < 64) _pressed0 |= 1UL << k;
        else _pressed1 |= 1UL << (k - 64);
        if (key == Key.Backspace) _backspaces++;
    }

    /// <summary>A repeat of a held backspace.</summary>
    public void RepeatBackspace() => _backspaces++;

    public void Type(string text) => _typed += text;

    public void Type(char c) => _typed += c;

    public void Scroll(float notches) => _scroll += notches;

    /// <summary>Puts another finger down for the next frame only (a touch screen's second
    /// finger; the mouse has one). Tests use it for multi-touch rules.</summary>
    public void AddFinger(Vector2 at) => _extraFingers.Add(at);

    /// <summary>Builds this frame's snapshot; <paramref name="realDelta"/> is the real time since
    /// the previous frame.</summary>
    public InputSnapshot Build(float realDelta)
    {
        _now += realDelta;
        var s = _snapshots[_next];
        _next ^= 1;
        s.Focused = Focused;
        bool began = _pressedPending;
        bool ended = _releasedPending;
        int count = 0;
        if (began || _held || ended)
        {
            TouchPhase phase;
            float dt;
            if (began)
            {
                phase = TouchPhase.Began;
                dt = double.IsNaN(_lastTouchEnd) ? 0f : (float)(_now - _lastTouchEnd);
                _touchId++;
            }
            else
            {
                phase = !_held ? TouchPhase.Ended
                    : _pointer == _lastTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved;
                dt = realDelta;
            }
            // A tap that begins and ends within one frame shows as Began; the end follows.
            if (began && !_held) _releasedPending = true; else _releasedPending = false;
            if (ended && !began) _lastTouchEnd = _now;
            s.TouchArray[0] = new Touch(_touchId, _pointer, phase, dt);
            _lastTouchPosition = _pointer;
            count = 1;
        }
        else _releasedPending = false;

        for (int i = 0; i < _extraFingers.Count && count < s.TouchArray.Length; i++)
            s.TouchArray[count++] = new Touch(++_touchId, _extraFingers[i], TouchPhase.Began, 0f);
        _extraFingers.Clear();

        s.TouchCountValue = count;
        s.PointerPosition = _pointer;
        s.PrimaryHeld = _held || (began && !_held);
        s.PrimaryPressed = began;
        s.PrimaryReleased = ended && !began;
        s.KeysDownMask0 = _down0 | _pressed0;
        s.KeysDownMask1 = _down1 | _pressed1;
        s.KeysPressedMask0 = _pressed0;
        s.KeysPressedMask1 = _pressed1;
        s.TypedText = _typed;
        s.Backspaces = _backspaces;
        s.ScrollDelta = _scroll;
        s.Horizontal = Axis(Key.Left, Key.A, Key.Right, Key.D);
        s.Vertical = Axis(Key.Down, Key.S, Key.Up, Key.W);

        _pressedPending = false;
        _pressed0 = _pressed1 = 0;
        _typed = "";
        _backspaces = 0;
        _scroll = 0;
        return s;
    }

    private static InputSnapshot NewSnapshot()
    {
        var s = new InputSnapshot();
        s.TouchArray = new Touch[4];
        return s;
    }

    private float Axis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        float v = 0;
        if (IsDown(neg1) || IsDown(neg2)) v -= 1;
        if (IsDown(pos1) || IsDown(pos2)) v += 1;
        return v;
    }

    private bool IsDown(Key key)
    {
        int k = (int)key;
        return k < 64 ? ((_down0 | _pressed0) & (1UL << k)) != 0 : ((_down1 | _pressed1) & (1UL << (k - 64))) != 0;
    }
}
