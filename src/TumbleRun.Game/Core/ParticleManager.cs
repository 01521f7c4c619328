using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>Keeps its object at a fixed height and depth from the runner, at its own sideways place.</summary>
public sealed class ParticleManager : Behaviour
{
    public SceneObject? player;
    public Vector3 v;

    protected override void OnFrame() => KeepDistance();

    public void KeepDistance()
    {
        if (player == null) return;
        var p = player.Transform.Position;
        Transform.Position = new Vector3(Transform.Position.X, p.Y + v.Y, p.Z + v.Z);
    }
}
