using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>Leaves the game on Escape.</summary>
public sealed class Quit : Behaviour
{
    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.Escape)) World.Quit();
    }
}
