/*
 * Each frame the object takes the player's height and depth plus a tuned offset, while the two
 * switch methods play camera clips on its Animator, the one for play also starting a timed routine
 * that shows the tap-to-play control.
 */
using System.Collections;
using System.Numerics;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Timing;

namespace TumbleRun.Game.Core;

/// <summary>Rides behind the runner and plays the camera's moves between the menu and character views.</summary>
public sealed class CameraManager : Behaviour
{
    public SceneObject? player;
    public SceneObject? tapToPlay;

    protected override void OnFrame() => Follow();

    public void Follow()
    {
        if (player == null) return;
        var p = player.Transform.Position;
        var offset = Tuning.RunCameraOffset;
        // X is kept, so the view does not sway when the runner steers sideways.
        Transform.Position = new Vector3(Transform.Position.X, p.Y + offset.Y, p.Z + offset.Z);
    }

    public void SwitchToCharacter() => GetComponent<Animator>()?.Play("CameraToCharacter");

    public void SwitchToPlay()
    {
        GetComponent<Animator>()?.Play("CameraToPlay");
        StartRoutine(delay());
    }

    public IEnumerator delay()
    {
        yield return Wait.Seconds(1.5f);
        tapToPlay?.SetActive(true);
    }
}
