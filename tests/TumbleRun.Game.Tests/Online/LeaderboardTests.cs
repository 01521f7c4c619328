/*
 * Plays the online side of a player against a scripted service: the session at the start, the name
 * prompt, the submission of a score and the score table. Launch builds the game around a
 * ScriptedOnline that the test keeps, so a test can change the board or its reachability and the
 * next request meets the change. Answers come from other threads, so results are waited for with
 * Pump before they are checked. The store holds the player's identity: the same store given to two
 * launches means the same player.
 */
using System.Text.Json;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Tests.Online.DailyResetTests;

namespace TumbleRun.Game.Tests.Online;

/// <summary>The player's identity and name, submissions and the leaderboard screen, against a
/// scripted leaderboard service.</summary>
public class LeaderboardTests
{
    private const string Session = "POST /v1/sessions";
    /// <summary>
    /// Only the path; the tests put the method in front, as the recorded lines have it.
    /// </summary>
    private const string Records = "/v1/leaderboards/442/records";

    private static GameFixture Launch(ScriptedOnline online, SettingsStore? store = null, bool named = true)
    {
        var f = new GameFixture(settings: store, online: online, named: named);
        var lc = f.Find<LeaderboardController>();
        // Ends when the session gave an id. With the board unreachable no id comes, so there the
        // recorded session request is enough.
        Pump(f, 3000, () => lc.currentID != 0 || online.Count(Session) > 0 && !online.BoardReachable);
        // A request is recorded before it is answered or refused, so the game needs a few more
        // frames to take in the outcome.
        Pump(f, 50);
        f.Host.StepSeconds(0.6f); // the opening fade, which takes the pointer
        return f;
    }

    /// <summary>
    /// Child 0 is the rank, 3 the name and 4 the distance. The child must carry a Label, or this
    /// throws.
    /// </summary>
    private static string Text(SceneObject row, int child) => row.GetChild(child).GetComponent<Label>()!.Text;

    private static string[] Row(SceneObject row) => new[] { Text(row, 0), Text(row, 3), Text(row, 4) };

    [Fact]
    public void The_player_id_is_made_once_of_three_numbers_and_presented_at_every_start()
    {
        var store = SettingsStore.InMemory();
        var online = new ScriptedOnline();
        string id;
        using (var f = Launch(online, store))
        {
            id = store.GetString(LeaderboardController.UserIdKey);
            // Each number has one to four digits and no leading zero: 0-42-9999 fits, 007-1-1 does
            // not.
            Assert.Matches(@"^(0|[1-9][0-9]{0,3})-(0|[1-9][0-9]{0,3})-(0|[1-9][0-9]{0,3})$", id);
            Assert.Equal(ScriptedOnline.PlayerId, f.Find<LeaderboardController>().currentID);
            Assert.Contains("Success", f.Lines.Lines);
        }
        // The script is shared by both launches, so its recorded requests add up to the two
        // sessions compared below.
        using (Launch(online, store)) Assert.Equal(id, store.GetString(LeaderboardController.UserIdKey));
        var sent = online.Bodies(Session).Select(b => JsonDocument.Parse(b).RootElement.GetProperty("deviceId").GetString()).ToArray();
        Assert.Equal(new[] { id, id }, sent);
    }

    [Fact]
    public void New_player_ids_spread_their_three_numbers_over_0_to_9999()
    {
        var ids = Enumerable.Range(0, 3000).Select(_ => LeaderboardController.NewUserId()).ToArray();
        Assert.All(ids, id => Assert.Matches(@"^(0|[1-9][0-9]{0,3})-(0|[1-9][0-9]{0,3})-(0|[1-9][0-9]{0,3})$", id));
        // Three numbers of 10,000 values each make 10^12 ids, so 3000 draws hardly ever repeat;
        // the limit still allows nine repeats.
        Assert.True(ids.Distinct().Count() > 2990);
        for (int part = 0; part < 3; part++)
        {
            // The count of a tenth scatters by about 16 around 300, so the bounds of 200 and 400
            // lie some six deviations away and a failure by chance is very unlikely.
            var values = ids.Select(id => int.Parse(id.Split('-')[part])).ToArray();
            // Each tenth of the range gets its share (300 expected), first digit and last alike.
            foreach (var tenths in new[] { values.Select(v => v / 1000), values.Select(v => v % 10) })
                Assert.All(tenths.GroupBy(t => t), g => Assert.InRange(g.Count(), 200, 400));
            // The grouping above sees only the tenths that occur, so one that is missing
            // altogether has to be caught here.
            Assert.Equal(10, values.Select(v => v / 1000).Distinct().Count());
        }
    }

    [Fact]
    public void The_confirm_button_and_its_look_flip_at_three_characters()
    {
        using var f = Launch(new ScriptedOnline(), named: false);
        var prompt = f.Find<Username>();
        var confirm = prompt.confirm!;
        Assert.True(prompt.usernamePopUp!.ActiveSelf);

        // The look has to follow the state: sprite 0 when the button can be pressed, 1 when it
        // cannot.
        void Check(bool on)
        {
            Assert.Equal(on, confirm.Interactable);
            Assert.Same(NamePrompt.ConfirmLooks[on ? 0 : 1], confirm.TargetImage!.Sprite);
        }
        // Five characters in the field, but two once trimmed, so the button stays off.
        f.Host.Type(" ab  "); // the spaces around a name count for nothing
        f.Host.Step();
        Check(false);
        f.Host.Tap(confirm.Object); // two characters: nothing happens
        Assert.True(prompt.usernamePopUp.ActiveSelf);
        // The tap on the button went outside the field, so the field is tapped again before more
        // typing.
        f.Host.Tap(prompt.input!.Object);
        // The two trailing spaces go, and "c" makes it " abc": three characters without the
        // leading space.
        f.Host.PressKey(Key.Backspace);
        f.Host.PressKey(Key.Backspace);
        f.Host.Type("c");
        f.Host.Step();
        Check(true);
        f.Host.PressKey(Key.Backspace);
        f.Host.Step();
        Check(false);
        // Trimming is only for the count; the field itself keeps the leading space.
        Assert.Equal(" ab", prompt.input!.Text);
        // With the three characters already there this would make 33, so the field has to cut the
        // text at its limit.
        f.Host.Type(new string('x', 30));
        Assert.Equal(Username.MaxLength, prompt.input.Text.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_name_is_kept_only_once_the_service_took_it(bool accepted)
    {
        var store = SettingsStore.InMemory();
        // The test completes this from its own thread; the option keeps the waiting answer from
        // going on inside SetResult, on that same thread.
        var online = new ScriptedOnline { AcceptNames = accepted, HoldNames = new(TaskCreationOptions.RunContinuationsAsynchronously) };
        using var f = Launch(online, store, named: false);
        var prompt = f.Find<Username>();
        f.Host.Type(" Ana  ");
        f.Host.Step();
        f.Host.Tap(prompt.confirm!.Object);
        Assert.False(prompt.usernamePopUp!.ActiveSelf); // hidden at once
        Pump(f, 3000, () => online.Count("PUT /v1/players/me/name") == 1);
        // The request has been recorded and its answer is held back, so whatever the game stored
        // too early would show now.
        Pump(f, 100);
        Assert.Equal("", store.GetString(LeaderboardController.UsernameKey)); // not before the answer
        online.HoldNames.SetResult();
        // A refused name never reaches the store, so that case waits the full three seconds, which
        // also shows that nothing arrives late.
        Pump(f, 3000, () => online.Count("PUT /v1/players/me/name") == 1 && store.GetString("username").Length > 0);
        Pump(f, 100);

        // Stored, shown and sent without the spaces around it.
        Assert.Equal(accepted ? "Ana" : "", store.GetString(LeaderboardController.UsernameKey));
        Assert.Equal(accepted ? "Ana" : "", f.Find<GameHandler>().usernameText!.Text);
        Assert.Equal("Ana", JsonDocument.Parse(online.Bodies("PUT /v1/players/me/name").Single()).RootElement.GetProperty("name").GetString());
        // A refused name asks again at the next load.
        f.World.LoadScene(0);
        f.Host.StepFrames(2);
        // An accepted name was stored, so the prompt stays closed after the load.
        Assert.Equal(!accepted, f.Find<Username>().usernamePopUp!.ActiveSelf);
    }

    [Fact]
    public void The_table_fills_the_rows_it_got_blanks_the_rest_and_the_own_row_shows_its_medal()
    {
        var online = new ScriptedOnline { Top = { ("Ana", 480), (null, 130) }, Own = (2, 130, "Me") };
        using var f = Launch(online);
        var lc = f.Find<LeaderboardController>();
        var rows = lc.scoresObjects;
        Assert.Equal(25, rows.Length);
        // What the rows showed before, so that a row left alone shows.
        foreach (var row in rows)
            for (int c = 0; c < 5; c++) if (row.GetChild(c).GetComponent<Label>() is { } l) l.Text = "old";

        lc.ShowScores();
        // The table and the own row come from separate requests that may end in either order, so
        // the wait covers the last row and the own one. A dash in the own row is not yet its
        // record.
        Pump(f, 3000, () => Text(rows[24], 0) != "old" && Text(lc.youObject!, 0) != "-" && Text(lc.youObject!, 0) != "old");
        // The first three rows keep their rank label, hence "old"; from the fourth on it is
        // written, index 3 as "4".
        Assert.Equal(new[] { "old", "Ana", "480m" }, Row(rows[0]));
        Assert.Equal(new[] { "old", "none", "130m" }, Row(rows[1]));
        Assert.Equal(new[] { "old", "none", "0m" }, Row(rows[2])); // its rank label is the scene's
        for (int i = 3; i < 25; i++) Assert.Equal(new[] { (i + 1).ToString(), "none", "0m" }, Row(rows[i]));
        Assert.Equal(new[] { "2", "Me", "130m" }, Row(lc.youObject!));
        var medal = lc.youObject!.GetChild(5);
        Assert.True(medal.ActiveSelf);
        // The medal is picked by rank less one: rank 2 shows stages[1].
        Assert.Same(lc.stages[1], medal.GetComponent<Image>()!.Sprite);
        Assert.False(lc.offlineHint!.ActiveSelf);

        // Rank 4 is past the medals, so the one shown before has to be hidden again.
        online.Own = (4, 90, null);
        lc.ShowScores();
        Pump(f, 3000, () => Text(lc.youObject!, 0) == "4");
        Assert.Equal(new[] { "4", "none", "90m" }, Row(lc.youObject!));
        Assert.False(medal.ActiveSelf);

        online.Own = null; // no record on the board yet
        lc.ShowScores();
        Pump(f, 3000, () => Text(lc.youObject!, 0) == "-");
        // The dash alone does not prove that the answer came, so a moment more lets it land before
        // the row is compared.
        Pump(f, 100);
        Assert.Equal(new[] { "-", "none", "0m" }, Row(lc.youObject!));
    }

    [Fact]
    public void A_new_best_goes_out_in_whole_metres_and_offline_it_stays_stored_with_a_line()
    {
        var online = new ScriptedOnline();
        using var f = Launch(online);
        var fh = f.Find<FailedHandler>();
        // The fraction is cut, not rounded: 130.9 goes out as 130, not 131.
        fh.score = 130.9f;
        fh.Fail();
        // The session logged the first "Success", so the submission is through only at the second.
        Pump(f, 3000, () => online.Count("POST " + Records) == 1 && f.Lines.Lines.Count(l => l == "Success") >= 2);
        var body = JsonDocument.Parse(online.Bodies("POST " + Records).Single()).RootElement;
        Assert.Equal(130, body.GetProperty("score").GetInt32());
        Assert.Equal(ScriptedOnline.PlayerId.ToString(), body.GetProperty("memberId").GetString());
        Assert.Equal(2, f.Lines.Lines.Count(l => l == "Success")); // the session, the submission

        var offline = new ScriptedOnline { BoardReachable = false };
        var store = SettingsStore.InMemory();
        using var g = Launch(offline, store);
        var gfh = g.Find<FailedHandler>();
        gfh.score = 95.5f;
        gfh.Fail();
        Pump(g, 3000, () => g.Lines.Lines.Count(l => l == "Failed") >= 2);
        // The store keeps the full 95.5; only what is sent is cut to whole metres.
        Assert.Equal(95.5f, store.GetFloat("score", 0));
        Assert.Equal(2, g.Lines.Lines.Count(l => l == "Failed")); // the session, the submission
        // A refused connection is a logged line, not an error of the world.
        Assert.Equal(0, g.World.ErrorCount);
    }

    [Fact]
    public void An_unreachable_board_shows_the_offline_hint_until_the_scores_come()
    {
        // The board has an entry from the start, so "none" in the first row below means that
        // nothing was fetched.
        var online = new ScriptedOnline { BoardReachable = false, Top = { ("Ana", 480) } };
        using var f = Launch(online);
        var lc = f.Find<LeaderboardController>();
        Assert.Equal("LOCAL BOARD · this computer", lc.boardText!.Text);
        f.Host.Tap(f.Path("Canvas/MainMenu/Title/Leaderboard"));
        Pump(f, 3000, () => lc.offlineHint!.ActiveSelf);
        Assert.True(lc.offlineHint!.ActiveSelf);
        Assert.Equal("none", Text(lc.scoresObjects[0], 3));
        Assert.Equal(new[] { "-", "none", "0m" }, Row(lc.youObject!));

        online.BoardReachable = true;
        lc.ShowScores();
        // Checked without a frame in between: asking again hides the hint at once, before any
        // answer.
        Assert.False(lc.offlineHint.ActiveSelf);
        Pump(f, 3000, () => Text(lc.scoresObjects[0], 3) == "Ana");
        Assert.Equal("Ana", Text(lc.scoresObjects[0], 3));
        Assert.False(lc.offlineHint.ActiveSelf);
    }
}
