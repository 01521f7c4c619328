using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>Turns its object about its own up axis (all the way round, or rocking to and fro) and
/// bobs it gently: coins and pickups on the road.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float degreesPerSecond = 180f;
    /// <summary>When above 0, rocks this many degrees either way instead of turning round, so a
    /// flat icon keeps facing the runner.</summary>
    public float swing;
    /// <summary>Height of the bob above and below the resting place.</summary>
    public float bob;
    /// <summary>Bobs per second.</summary>
    public float bobRate = 1.2f;

    private float _angle;
    private float _phase;
    private Vector3 _rest;

    protected override void OnStart()
    {
        _rest = Transform.LocalPosition;
        // Neighbours in a line do not turn in step.
        _angle = Random.Range(0f, 360f);
        _phase = Random.Range(0f, 1f);
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        _angle = (_angle + degreesPerSecond * dt) % 360f;
        float turn = swing > 0 ? swing * MathF.Sin(_angle * MathF.PI / 180f) : _angle;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        if (bob != 0)
        {
            _phase = (_phase + bobRate * dt) % 1f;
            Transform.LocalPosition = _rest + new Vector3(0, bob * MathF.Sin(_phase * 2 * MathF.PI), 0);
        }
    }
}
