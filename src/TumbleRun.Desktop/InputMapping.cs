using System.Numerics;
using System.Text;
using Raylib_cs;
using TumbleRun.Platform.Input;

namespace TumbleRun.Desktop;

/// <summary>
/// Feeds the mouse and keyboard into the game's input: the left button is one finger on the
/// game's view, the wheel scrolls, keys go in by name, typed characters as text. A key pressed and released quicker
/// than a frame still counts, from raylib's queue of pressed keys; the mouse has no such queue, so
/// a click whose press and release both fall between two frames is not seen.
/// </summary>
internal sealed class InputMapping
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private readonly HashSet<Key> _queued = new();
    private readonly StringBuilder _typed = new();
    private bool _touchOutside;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>The game key for a raylib key, or None.</summary>
    public static Key ToKey(KeyboardKey k)
    {
        if (k == KeyboardKey.KpEnter) return Key.Enter;
        foreach (var (key, rl) in Keys) if (rl == k) return key;
        return Key.None;
    }

    public void Read(InputBuilder input, PixelRect view, bool pointer)
    {
        input.Focused = Raylib.IsWindowFocused();
        if (pointer) ReadPointer(input, view);
        ReadKeys(input);
    }

    private void ReadPointer(InputBuilder input, PixelRect view)
    {
        var mouse = Raylib.GetMousePosition();
        var at = Letterbox.WindowToView(mouse, view);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed)
        {
            // A press on a bar beside the game's view is not a touch.
            _touchOutside = !view.Contains(mouse);
            if (!_touchOutside) input.Press(at);
        }
        // A finger lifts where it was last seen: the release keeps the touch's last position.
        bool lifting = released || (!down && input.Held);
        if (!_touchOutside && !lifting) input.MovePointer(at);
        if (lifting)
        {
            if (!_touchOutside) input.Release();
            _touchOutside = false;
        }
        // The wheel scrolls what is under the pointer (raylib: positive is away from the player).
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && view.Contains(mouse)) input.Scroll(wheel);
    }

    private void ReadKeys(InputBuilder input)
    {
        _queued.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = ToKey(k);
            if (key != Key.None) _queued.Add(key);
        }
        foreach (var (key, rl) in Keys)
        {
            bool down = Raylib.IsKeyDown(rl);
            bool queued = _queued.Contains(key);
            // A key pressed and let go within one frame shows only in the queue.
            if (queued && !down) input.PressKey(key);
            input.SetKey(key, down);
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.RepeatBackspace();

        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || !Rune.IsValid(c)) continue;
            _typed.Append(new Rune(c).ToString());
        }
        if (_typed.Length > 0) input.Type(_typed.ToString());
    }
}
