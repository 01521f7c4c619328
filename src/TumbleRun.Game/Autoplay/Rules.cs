using System.Numerics;
using TumbleRun.Platform.Physics;

namespace TumbleRun.Game.Autoplay;

/// <summary>
/// Prefers the lane with the most room. Each car coming down is followed to where it will be
/// across the road when it reaches the runner: its box as it tumbles now, shifted by its sideways
/// drift over the time it takes to close the gap. A lane that box will cover soon is poor, one it
/// misses or reaches only later matters less, and a way over that runs through a car alongside or
/// about to arrive is ruled out; a lane well clear of every car scores as the open road.
/// </summary>
public sealed class AvoidCars : ISteeringRule
{
    /// <summary>The score of a lane with no car in sight.</summary>
    public const float OpenRoad = 100f;

    /// <summary>The runner's half width and a margin for the tumble; the margin grows with the
    /// time left, as the guess gets rougher.</summary>
    public float Margin { get; set; } = 0.75f;
    public float MarginPerSecond { get; set; } = 0.35f;

    /// <summary>The score of a way that runs into a car: below anything the loot can make up for.</summary>
    public const float Blocked = -100f;

    /// <summary>A car closer than this (seconds) is not crossed in front of.</summary>
    public float CrossHorizon { get; set; } = 0.8f;

    /// <summary>Beyond this gap from a car's path a lane counts as open.</summary>
    public float SafeClear { get; set; } = 1f;

    /// <summary>Cars further off than this (in seconds of closing) are not looked at yet.</summary>
    public float Horizon { get; set; } = 3f;

    public float Score(RoadView view, float lane)
    {
        var p = view.Position;
        float room = OpenRoad;
        if (view.Giant) return room; // a giant need not dodge
        foreach (var car in view.Cars)
        {
            var c = car.Transform.Position;
            float ahead = c.Z - p.Z;
            float lo = c.X - 0.95f, hi = c.X + 0.95f, back = ahead - 2.5f;
            if (car.GetComponent<Collider>() is { } box && box.TryGetWorldBounds(out var min, out var max))
            {
                // The box of a car that lies across the road is wider than one coming nose first.
                lo = min.X;
                hi = max.X;
                back = min.Z - p.Z;
                if (max.Z < p.Z - 0.6f) continue; // gone past
            }
            else if (ahead < -3f) continue;
            var v = car.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;

            if (back < 1.5f)
            {
                // Alongside: never cut across it, whatever it does next.
                float a = MathF.Min(p.X, lane) - Margin, b = MathF.Max(p.X, lane) + Margin;
                if (b > lo && a < hi) room = MathF.Min(room, Blocked);
                continue;
            }
            float closing = MathF.Max(view.RunnerSpeedZ - v.Z, 1f);
            float t = back / closing;
            if (t > Horizon) continue;
            float drift = v.X * t, margin = Margin + MarginPerSecond * t;
            float l = lo + drift - margin, h = hi + drift + margin;
            if (t < CrossHorizon)
            {
                // About to arrive: the way over to the lane must not pass through where the car
                // is going (getting out of its way from inside it is another matter).
                float a = MathF.Min(p.X, lane), b = MathF.Max(p.X, lane);
                bool inside = p.X > l && p.X < h;
                if (inside ? lane > l && lane < h : b > l && a < h) { room = MathF.Min(room, Blocked); continue; }
            }
            float clear = lane < l ? l - lane : lane > h ? lane - h : 0f;
            // Well clear is as good as an open road; short of that, the sooner the worse.
            if (clear < SafeClear) room = MathF.Min(room, clear * 30f + t * 12f);
        }
        return room;
    }
}

/// <summary>Keeps to the three lanes unless the edge of the road, or past it the pavement, is the only way out.</summary>
public sealed class PreferLanes : ISteeringRule
{
    public float Penalty { get; set; } = 8f;
    public float PavementPenalty { get; set; } = 30f;

    public float Score(RoadView view, float lane)
    {
        var lanes = Scene.Tuning.Lanes;
        for (int i = 0; i < lanes.Count; i++)
            if (lanes[i] == lane) return 0f;
        // Out on the pavement, near the edge of the picture, only when nothing else will do.
        return MathF.Abs(lane) > Scene.Tuning.RoadHalfWidth ? -PavementPenalty : -Penalty;
    }
}

/// <summary>Prefers staying put a little, so the runner does not zig-zag.</summary>
public sealed class KeepLane : ISteeringRule
{
    public float Bonus { get; set; } = 3f;

    public float Score(RoadView view, float lane) => lane == view.Lane ? Bonus : 0f;
}

/// <summary>
/// Likes a lane with coins lying in it a little ahead, the next ones far more than later ones,
/// and a boost pickup more still; never as much as the room the cars leave, so it does not run
/// into a car for a coin.
/// </summary>
public sealed class ChaseLoot : ISteeringRule
{
    public float CoinLookahead { get; set; } = 12f;
    public float PickupLookahead { get; set; } = 40f;
    public float PerCoin { get; set; } = 6f;
    public float PerPickup { get; set; } = 40f;
    /// <summary>The most the loot in one lane may be worth.</summary>
    public float Cap { get; set; } = 40f;

    public float Score(RoadView view, float lane)
    {
        float score = Sum(view, view.Coins, lane, PerCoin, CoinLookahead) + Sum(view, view.Pickups, lane, PerPickup, PickupLookahead);
        return MathF.Min(score, Cap);
    }

    private static float Sum(RoadView view, List<Platform.Scene.SceneObject> loot, float lane, float each, float lookahead)
    {
        var p = view.Position;
        float sum = 0;
        foreach (var o in loot)
        {
            var at = o.Transform.Position;
            float ahead = at.Z - p.Z;
            if (ahead < 0.3f || ahead > lookahead || MathF.Abs(at.X - lane) > 0.9f) continue;
            float near = 1 - ahead / lookahead;
            sum += each * near * near;
        }
        return sum;
    }
}
