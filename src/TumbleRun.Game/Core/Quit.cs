using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>Leaves the game on Escape, paused or not.</summary>
public sealed class Quit : Behaviour
{
    public Quit() => RunsWhilePaused = true;

    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.Escape)) World.Quit();
    }
}
