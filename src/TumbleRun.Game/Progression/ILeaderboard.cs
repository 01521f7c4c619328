namespace TumbleRun.Game.Progression;

/// <summary>Where a new best distance is sent when a run ends.</summary>
public interface ILeaderboard
{
    /// <summary>Sends a best distance in whole metres.</summary>
    void SubmitScore(int score);
}

/// <summary>The leaderboard while the game has no online one: a submitted score goes nowhere.
/// The best distance is kept in the settings store all the same.</summary>
public sealed class NoLeaderboard : ILeaderboard
{
    public static readonly NoLeaderboard Instance = new();

    public void SubmitScore(int score) { }
}
