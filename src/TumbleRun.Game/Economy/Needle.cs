using TumbleRun.Game.Scene;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>The wheel's needle: once the wheel is at rest, the segment under it pays, once per spin.</summary>
public sealed class Needle : Behaviour
{
    public WheelOfFortune? _spinner;
    /// <summary>The current spin has been paid (true before the first spin, so nothing pays then).</summary>
    public bool once = true;

    protected override void OnAreaStay(Area2D other)
    {
        if (_spinner == null || !_spinner.isStoped || once) return;
        // Only a segment pays; anything else under the needle leaves the spin unpaid.
        var segment = other.Object.GetComponent<SpinReward>();
        if (segment == null) return;
        Log(other.Object.Name);
        segment.GiveReward();
        Audio.Play(SoundTable.WheelWin);
        _spinner.canSpin = true;
        once = true;
    }
}
