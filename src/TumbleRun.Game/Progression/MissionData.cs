namespace TumbleRun.Game.Progression;

/// <summary>The saved progress of one mission: how far it got and whether its reward was taken.
/// One entry per catalogue mission, in catalogue order, in the quests file.</summary>
[Serializable]
public sealed class MissionData
{
    public int amount;
    public bool claimed;

    public MissionData() { }

    public MissionData(int amount, bool claimed)
    {
        this.amount = amount;
        this.claimed = claimed;
    }
}
