using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Progression;

/// <summary>One mission card on the missions screen.</summary>
public sealed class Mission : Behaviour
{
    public int amount;
    public int amountToDo;
    public missionToDo missionToDo;

    /// <summary>Redraws the card after its progress changed.</summary>
    public void UpdateStatus() { }
}
