namespace TumbleRun.Game.Progression;

/// <summary>
/// One mission of the catalogue as the scene authors it: what the card says, the goal, the
/// reward, the kind of event it counts, and the progress and claim it starts from (taken from the
/// quests file when there is one).
/// </summary>
[Serializable]
public sealed class Quest
{
    public string title = "";
    public string description = "";
    /// <summary>Progress the card starts from.</summary>
    public int did;
    /// <summary>The goal: the mission is complete once the progress reaches it.</summary>
    public int amountToDo;
    public int rewardAmount;
    /// <summary>Currency of the reward: 0 money, 1 gems, 2 power; also the index of its icon.</summary>
    public int typeOfReward;
    public missionToDo whatToDo;
    public bool claimed;

    public Quest() { }

    public Quest(string title, string description, missionToDo whatToDo, int amountToDo, int typeOfReward, int rewardAmount)
    {
        this.title = title;
        this.description = description;
        this.whatToDo = whatToDo;
        this.amountToDo = amountToDo;
        this.typeOfReward = typeOfReward;
        this.rewardAmount = rewardAmount;
    }
}
