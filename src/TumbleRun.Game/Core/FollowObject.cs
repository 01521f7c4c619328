using System.Numerics;
using TumbleRun.Platform;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Core;

/// <summary>
/// One icon of the reward fly-out: it scatters to a point near where it appeared, then homes in
/// on its counter by a fixed fraction of the gap each frame, shrinks there and removes itself.
/// </summary>
public sealed class FollowObject : Behaviour
{
    public Canvas? canvas;
    public SceneObject? target;
    public int what;
    public Vector2 newVector;
    public float variance;
    public float speed;
    private bool was;

    public bool Homing => was;

    protected override void OnStart()
    {
        canvas = FindWithTag("Canvas")?.GetComponent<Canvas>();
        var local = Transform.LocalPosition;
        float a = Random.Range(-variance, variance);
        float b = Random.Range(-variance, variance);
        newVector = new Vector2(local.X - a, local.Y - b);
        var rp = Object.GetComponentInParent<RevenueParticles>();
        if (rp != null) target = what == 0 ? rp.target : what == 1 ? rp.target2 : rp.target3;
        speed = Random.Range(0.03f, 0.1f);
    }

    protected override void OnFrame()
    {
        if (!was)
        {
            var local = Transform.LocalPosition;
            var next = Vector2.Lerp(new Vector2(local.X, local.Y), newVector, Math.Clamp(speed, 0f, 1f));
            Transform.LocalPosition = new Vector3(next, 0);
            if (Vector2.Distance(next, newVector) < 5) was = true;
        }
        else if (target != null)
        {
            Follow(target);
        }
    }

    /// <summary>One homing step towards the target's world position.</summary>
    public void Follow(SceneObject target)
    {
        var goal = target.Transform.Position;
        Log("follow     " + NumberText.Float(goal.X) + " " + NumberText.Float(goal.Y));
        var here = Transform.Position;
        var goal2 = new Vector2(goal.X, goal.Y);
        var next = Vector2.Lerp(new Vector2(here.X, here.Y), goal2, Math.Clamp(speed, 0f, 1f));
        Transform.Position = new Vector3(next, 0);
        if (Vector2.Distance(next, goal2) < 1)
        {
            var s = Transform.LocalScale;
            var shrunk = Vector2.Lerp(new Vector2(s.X, s.Y), Vector2.Zero, Math.Clamp(5 * speed, 0f, 1f));
            Transform.LocalScale = new Vector3(shrunk, 0);
            if (shrunk.Length() < 0.1f) Destroy(Object);
        }
    }
}
