using TumbleRun.Game.Core;

namespace TumbleRun.Game.Progression;

/// <summary>
/// How every counted event reaches the missions: each card of the event's kind gets the count
/// added to its progress and redraws itself. Nothing is capped and nothing is saved here.
/// </summary>
public static class MissionProgress
{
    /// <summary>Adds <paramref name="count"/> to every card of kind <paramref name="kind"/>.</summary>
    public static void Bump(GameHandler? gh, missionToDo kind, int count = 1)
    {
        var cards = gh?.missions?.listOfMissions;
        if (cards == null) return;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card.missionToDo != kind) continue;
            card.amount += count;
            card.UpdateStatus();
        }
    }

    /// <summary>The single-run kind: every <see cref="missionToDo.CollectBoosts"/> card whose goal
    /// the run's count has reached is set to its goal; the others are left alone.</summary>
    public static void CompleteSingleRun(GameHandler? gh, int boostsThisRun)
    {
        var cards = gh?.missions?.listOfMissions;
        if (cards == null) return;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card.missionToDo != missionToDo.CollectBoosts || boostsThisRun < card.amountToDo) continue;
            card.amount = card.amountToDo;
            card.UpdateStatus();
        }
    }
}
