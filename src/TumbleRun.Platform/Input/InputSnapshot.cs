using System.Numerics;

namespace TumbleRun.Platform.Input;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>Down, and moved since the last frame.</summary>
    Moved,
    /// <summary>Down, and in the same place as in the last frame.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame.</summary>
    Ended,
}

/// <summary>One finger on the screen, in window pixels (x right, y down).</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, float DeltaTime);

/// <summary>
/// Everything the player did, as seen at the start of one frame. Immutable; the host builds a new
/// one every frame with an <see cref="InputBuilder"/>. Screen positions are pixels of the game's
/// view with x to the right and y down.
/// </summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new();

    internal Touch[] TouchArray = Array.Empty<Touch>();
    internal int TouchCountValue;
    internal ulong KeysDownMask0, KeysDownMask1, KeysPressedMask0, KeysPressedMask1;
    internal float Horizontal, Vertical;

    /// <summary>The pointer, or where the last finger was.</summary>
    public Vector2 PointerPosition { get; internal set; }

    /// <summary>The primary button is held (a finger is down).</summary>
    public bool PrimaryHeld { get; internal set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PrimaryPressed { get; internal set; }

    /// <summary>The primary button was released this frame.</summary>
    public bool PrimaryReleased { get; internal set; }

    /// <summary>The game's window has the focus (the player has not switched away).</summary>
    public bool Focused { get; internal set; } = true;

    /// <summary>Scroll wheel movement this frame, in notches (positive = away from the player).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; internal set; } = "";

    /// <summary>Backspace presses this frame, key repeat included.</summary>
    public int Backspaces { get; internal set; }

    public int TouchCount => TouchCountValue;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCountValue) throw new ArgumentOutOfRangeException(nameof(index));
        return TouchArray[index];
    }

    /// <summary>The key went down during this frame.</summary>
    public bool KeyPressed(Key key) => Test(key, KeysPressedMask0, KeysPressedMask1);

    /// <summary>The key is held.</summary>
    public bool KeyDown(Key key) => Test(key, KeysDownMask0, KeysDownMask1);

    private static bool Test(Key key, ulong m0, ulong m1)
    {
        int k = (int)key;
        return k < 64 ? (m0 & (1UL << k)) != 0 : (m1 & (1UL << (k - 64))) != 0;
    }

    /// <summary>A named axis in [−1, 1]: "Horizontal" (left/right, A/D) or "Vertical"
    /// (down/up, S/W). Unknown names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => 0f,
    };
}
