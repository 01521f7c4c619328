namespace TumbleRun.Game.Autoplay;

/// <summary>Prefers the lane with the most room: a car close ahead in or near a lane makes it
/// poor, one far ahead or off to the side matters little; with no car near, every lane scores
/// the same.</summary>
public sealed class AvoidCars : ISteeringRule
{
    /// <summary>The score of a lane with no car in sight.</summary>
    public const float OpenRoad = 100f;

    public float Score(RoadView view, float lane)
    {
        var p = view.Position;
        float room = OpenRoad;
        foreach (var car in view.Cars)
        {
            var c = car.Transform.Position;
            float ahead = c.Z - p.Z;
            if (ahead < -2f || ahead > 45f) continue;
            float side = MathF.Abs(c.X - lane);
            room = MathF.Min(room, side * 10f + ahead * 0.5f);
        }
        return room;
    }
}

/// <summary>Prefers staying put a little, so the runner does not zig-zag.</summary>
public sealed class KeepLane : ISteeringRule
{
    public float Bonus { get; set; } = 3f;

    public float Score(RoadView view, float lane) => lane == view.Lane ? Bonus : 0f;
}
