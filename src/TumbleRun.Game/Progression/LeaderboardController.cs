using System.Buffers.Binary;
using System.Globalization;
using TumbleRun.Game.Core;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Leaderboard;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Progression;

/// <summary>
/// The online leaderboard of best distances. At start it opens a session under the player's
/// random identifier; it submits a new best when a run ends, renames the player, and fills the
/// leaderboard screen with the top <see cref="MaxScores"/> and the player's own row as the
/// answers come in. Offline, every call fails softly: a line in the log and the screen's hint.
/// </summary>
public sealed class LeaderboardController : Behaviour, ILeaderboard
{
    public const string UserIdKey = "UserID";
    public const string UsernameKey = "username";

    /// <summary>The configuration key that may name another leaderboard.</summary>
    public const string LeaderboardIdSetting = "Online:LeaderboardId";

    /// <summary>The leaderboard's identifier on the service.</summary>
    public int ID = 442;
    /// <summary>Entries asked for, and table rows filled.</summary>
    public int MaxScores = 25;
    /// <summary>The table rows, top first: child 0 rank, 3 name, 4 score.</summary>
    public SceneObject[] scoresObjects = Array.Empty<SceneObject>();
    /// <summary>The player's own row: child 0 rank, 3 name, 4 score, 5 medal.</summary>
    public SceneObject? youObject;
    /// <summary>The player's identifier on the service; 0 until a session succeeded.</summary>
    public int currentID;
    /// <summary>Medals for ranks 1, 2 and 3.</summary>
    public Sprite[] stages = Array.Empty<Sprite>();
    public GameHandler? gh;

    /// <summary>Says which board the screen shows: the one on this computer, or a shared one.</summary>
    public Label? boardText;
    /// <summary>Shown while the last score list did not come (the service is out of reach).</summary>
    public SceneObject? offlineHint;
    /// <summary>True when the game talks to a shared server rather than its own.</summary>
    public bool sharedBoard;

    private string MemberId => currentID.ToString(CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        if (int.TryParse(World.Config[LeaderboardIdSetting], NumberStyles.None, CultureInfo.InvariantCulture, out int id)) ID = id;
        if (boardText != null) boardText.Text = sharedBoard ? "SHARED BOARD" : "LOCAL BOARD · this computer";
        offlineHint?.SetActive(false);

        string userId = Settings.GetString(UserIdKey, "");
        if (userId.Length == 0)
        {
            // Drawn apart from the game's seeded randomness: two games started with the same
            // seed are still two players, and the road a seed lays stays the same.
            userId = NewUserId();
            Settings.SetString(UserIdKey, userId);
        }
        World.Leaderboard.StartSession(userId, response =>
        {
            if (!response.Success)
            {
                Log("Failed");
                return;
            }
            currentID = response.PlayerId;
            Log("Success");
        });
    }

    /// <summary>Sends a best distance in whole metres; the best is already stored locally and
    /// is not sent again if this fails.</summary>
    public void SubmitScore(int score)
    {
        World.Leaderboard.SubmitScore(MemberId, score, ID, response => Log(response.Success ? "Success" : "Failed"));
    }

    /// <summary>Asks the service to rename the player; the name is kept only once it agreed, and
    /// without the spaces around it, as the service keeps it.</summary>
    public void SetName(string n)
    {
        n = n.Trim();
        World.Leaderboard.SetPlayerName(n, response =>
        {
            if (!response.Success) return;
            Settings.SetString(UsernameKey, n);
            // After a reload the answer belongs to the scene that is there now.
            var handler = gh is { Object.IsRemoved: false } ? gh : FindWithTag("Player")?.GetComponent<GameHandler>();
            handler?.SetUI();
        });
    }

    /// <summary>Asks for the player's rank and the top entries; each answer fills its part of
    /// the screen when it comes. Bound to the control that opens the screen.</summary>
    public void ShowScores()
    {
        offlineHint?.SetActive(false);
        World.Leaderboard.GetMemberRank(ID, MemberId, ShowOwnRow);
        World.Leaderboard.GetScoreList(ID, MaxScores, ShowList);
    }

    private void ShowOwnRow(MemberRankResponse response)
    {
        if (Object.IsRemoved || youObject == null) return;
        SetText(youObject, 0, "-");
        SetText(youObject, 3, "none");
        SetText(youObject, 4, Meters(0));
        // No row is no failure of the service: a player without a best has none.
        if (!response.Success) return;
        int rank = response.Rank;
        var medal = Child(youObject, 5);
        if (rank is >= 1 and <= 3 && rank - 1 < stages.Length)
        {
            medal?.SetActive(true);
            var image = medal?.GetComponent<Image>();
            if (image != null) image.Sprite = stages[rank - 1];
        }
        else medal?.SetActive(false);
        SetText(youObject, 0, NumberText.Int(rank));
        SetText(youObject, 3, response.Player?.Name ?? "none");
        SetText(youObject, 4, Meters(response.Score));
    }

    private void ShowList(ScoreListResponse response)
    {
        if (Object.IsRemoved) return;
        if (!response.Success)
        {
            Log("Failed");
            offlineHint?.SetActive(true);
            return;
        }
        int rows = Math.Min(MaxScores, scoresObjects.Length);
        int n = Math.Min(response.Entries.Count, rows);
        for (int i = n; i < rows; i++)
        {
            var row = scoresObjects[i];
            if (i >= 3) SetText(row, 0, NumberText.Int(i + 1));
            SetText(row, 3, "none");
            SetText(row, 4, Meters(0));
        }
        for (int i = 0; i < n; i++)
        {
            var row = scoresObjects[i];
            var entry = response.Entries[i];
            if (i >= 3) SetText(row, 0, NumberText.Int(i + 1));
            SetText(row, 3, entry.Player?.Name ?? "none");
            SetText(row, 4, Meters(entry.Score));
        }
        Log("Success");
    }

    public void In()
    {
        Object.FirstChild?.GetComponent<Animator>()?.Play("LeaderboardIn");
    }

    public void Out()
    {
        Object.FirstChild?.GetComponent<Animator>()?.Play("LeaderboardOut");
    }

    /// <summary>Three whole numbers from 0 to 9999, each as likely as any other, joined by "-".
    /// They come from the system's secure random source by way of fresh random GUIDs: asking
    /// the cryptography library instead loads it on the first start's first frame (6-15 ms on
    /// the main thread) for twelve bytes.</summary>
    public static string NewUserId()
    {
        Span<int> parts = stackalloc int[3];
        Span<byte> bytes = stackalloc byte[16];
        int n = 0;
        while (n < parts.Length)
        {
            Guid.NewGuid().TryWriteBytes(bytes);
            // A random GUID fixes its version (the top half of byte 7) and its variant (the top
            // of byte 8); bytes 0-3 and 9-12 are random throughout.
            n = TakePart(bytes[..4], parts, n);
            n = TakePart(bytes.Slice(9, 4), parts, n);
        }
        return string.Create(CultureInfo.InvariantCulture, $"{parts[0]}-{parts[1]}-{parts[2]}");
    }

    /// <summary>Keeps four random bytes as the next part unless the parts are all drawn, or the
    /// value is among the few highest, which would make the low remainders likelier.</summary>
    private static int TakePart(ReadOnlySpan<byte> quad, Span<int> parts, int n)
    {
        const uint uniformLimit = uint.MaxValue - uint.MaxValue % 10000;
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(quad);
        if (n == parts.Length || value >= uniformLimit) return n;
        parts[n] = (int)(value % 10000);
        return n + 1;
    }

    private static string Meters(int score) => NumberText.Int(score) + "m";

    private static SceneObject? Child(SceneObject row, int index) => index < row.ChildCount ? row.GetChild(index) : null;

    private static void SetText(SceneObject row, int index, string text)
    {
        var label = Child(row, index)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
