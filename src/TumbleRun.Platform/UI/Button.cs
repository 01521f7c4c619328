using System.Buffers;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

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
        CallAll(_sceneListeners);
        CallAll(_codeListeners);
    }

    // A listener may add or remove listeners, or click again: each click runs the list as it was
    // when the click began, copied into an array lent for the click (no new array per click).
    private void CallAll(List<Action> listeners)
    {
        int count = listeners.Count;
        if (count == 0) return;
        var copy = ArrayPool<Action>.Shared.Rent(count);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++) Call(copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Action>.Shared.Return(copy);
        }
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
