namespace TumbleRun.Game.Autoplay;

/// <summary>One consideration of the autoplay when it picks a lane: how much it likes a lane
/// now. The scores of all rules add up; the lane with the highest total wins.</summary>
public interface ISteeringRule
{
    float Score(RoadView view, float lane);
}
