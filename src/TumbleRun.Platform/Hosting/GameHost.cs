using System.Numerics;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Hosting;

/// <summary>
/// Runs a world without a window: feed input through <see cref="Input"/>, step frames with a
/// chosen frame time, read the state back. Tests, the benchmark and the desktop window all drive
/// the world through a host.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public GameHost(WorldOptions options)
    {
        World = new World(options);
    }

    public World World { get; }

    /// <summary>Raw input for the next frame.</summary>
    public InputBuilder Input { get; } = new();

    public long Frames => World.Clock.FrameCount;

    /// <summary>
    /// Compiles, while the game loads, what its first minutes would otherwise compile on the main
    /// thread in the middle of a frame: every physics path (on a throwaway scene) and the
    /// trigonometry behind <see cref="Euler.ToQuaternion(Vector3)"/>. Touches nothing of this
    /// world; any thread may run it before <see cref="Start"/>.
    /// </summary>
    public void WarmUp()
    {
        World.Physics.WarmUp();
        Euler.WarmUp();
    }

    /// <summary>Loads the first scene (or another) at once.</summary>
    public GameHost Start(int scene = 0)
    {
        World.LoadSceneNow(scene);
        return this;
    }

    /// <summary>One frame of <paramref name="frameTime"/> real seconds with the input as it stands.</summary>
    public void Step(float frameTime = DefaultFrameTime) => World.Step(frameTime, Input.Build(frameTime));

    public void StepFrames(int frames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        StepFrames(frames, frameTime);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Puts a finger down at a screen point (it stays down until <see cref="PointerUp"/>).</summary>
    public void PointerDown(Vector2 at) => Input.Press(at);

    public void PointerDown(float x, float y) => PointerDown(new Vector2(x, y));

    public void PointerUp() => Input.Release();

    public void MovePointer(float x, float y) => Input.MovePointer(new Vector2(x, y));

    /// <summary>A quick tap: down for one frame, up on the next.</summary>
    public void Tap(Vector2 at, float frameTime = DefaultFrameTime)
    {
        PointerDown(at);
        Step(frameTime);
        PointerUp();
        Step(frameTime);
    }

    /// <summary>Taps the middle of a widget, as a player would.</summary>
    public void Tap(SceneObject widget, float frameTime = DefaultFrameTime)
    {
        var rect = widget.Require<UiRect>().ScreenRect;
        Tap(rect.Center, frameTime);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key, float frameTime = DefaultFrameTime)
    {
        Input.PressKey(key);
        Step(frameTime);
    }

    /// <summary>Types text into whatever has focus, over one frame.</summary>
    public void Type(string text, float frameTime = DefaultFrameTime)
    {
        Input.Type(text);
        Step(frameTime);
    }

    /// <summary>Saves every save file of the scene now (the game is quitting).</summary>
    public void SaveAll() => World.Saves.SaveAll();

    private bool _disposed;

    /// <summary>The game quits: every save file of the scene is saved, then the settings. Once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Web.Dispose();
        World.Leaderboard.Dispose();
        try { SaveAll(); }
        finally { World.Settings.Dispose(); }
    }
}
