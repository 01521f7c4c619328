using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Progression;

/// <summary>The missions: catalogue, saved progress and the live cards.</summary>
public sealed class MissionHandler : Behaviour
{
    public List<Mission> listOfMissions = new();
}
