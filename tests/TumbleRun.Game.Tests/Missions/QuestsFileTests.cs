/*
 * Checks what a healthy quests.json holds and when it is written. The classic serializer serves as
 * the measure: files must match its bytes, including the list's capacity and change counter, and
 * must be readable by it. Saves are counted through the "saved quests" log line: one comes at the
 * first step, then one after each 10 s of game time, and one more before a scene reload or a quit.
 */
using TumbleRun.Game.Progression;
using static TumbleRun.Game.Tests.Missions.Quests;

namespace TumbleRun.Game.Tests.Missions;

public class QuestsFileTests
{
    [Fact]
    public void A_first_start_with_six_missions_writes_the_list_the_classic_serializer_writes()
    {
        using var w = new MissionWorld(Six());
        // Building the world loads the missions but writes nothing; the file appears with the
        // first step.
        Assert.False(File.Exists(w.QuestsPath));
        w.Host.Step();

        Assert.Equal(1, w.Lines.Count("saved quests"));
        byte[] ours = File.ReadAllBytes(w.QuestsPath);
        var expected = Added(D(0), D(0), D(0), D(0), D(0), D(0));
        // A list filled one entry at a time grows from 4 to 8 slots at the fifth, and the spare
        // slots are part of the file.
        Assert.Equal(8, expected.Capacity);
        Assert.Equal(Classic.Serialize(expected), ours);

        // Read back by the classic serializer: capacity 8 with two empty slots, six zero entries.
        var back = Classic.Deserialize<List<MissionData>>(ours);
        Assert.Equal(8, back.Capacity);
        Assert.Equal(6, Classic.VersionOf(back));
        Assert.All(back, d => Assert.Equal((0, false), (d.amount, d.claimed)));
        Assert.False(File.Exists(w.QuestsPath + ".tmp"));
    }

    [Fact]
    public void A_classic_file_with_spare_capacity_loads_into_the_cards_and_is_written_back_byte_for_byte()
    {
        // Capacity 16, counter moved on by sets: what a longer history leaves in the file.
        var list = new List<MissionData>(16);
        for (int i = 0; i < 6; i++) list.Add(D(i * 3, i == 4));
        // Replacing an entry raises the counter just as an add does: six adds and two sets give 8.
        list[2] = D(25);
        list[5] = D(7, true);
        byte[] classic = Classic.Serialize(list);
        int version = Classic.VersionOf(list);
        Assert.Equal(8, version);

        using var w = new MissionWorld(Six(), prepareFolder: folder => File.WriteAllBytes(folder + "/quests.json", classic));
        w.Host.Step();

        Assert.Equal(new[] { 0, 3, 25, 9, 12, 7 }, w.Handler.listOfMissions.Select(c => c.amount));
        Assert.Equal(new[] { false, false, false, false, true, true }, w.Handler.listOfMissions.Select(c => c.claimed));
        Assert.Equal(16, w.Handler.missionsData.Capacity);
        Assert.Equal(version, w.Handler.missionsData.Version);
        Assert.Equal(classic, File.ReadAllBytes(w.QuestsPath));
    }

    [Fact]
    public void Progress_past_the_goal_is_saved_as_it_is_and_a_reload_starts_the_card_from_it()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<Core.GameHandler>();
        var coins = gh.missions!.listOfMissions[0];
        Assert.Equal(missionToDo.earnCoins, coins.missionToDo);
        // The label stops at the goal while the amount keeps the extra 13, and it is the amount
        // that must reach the file and the reloaded card.
        MissionProgress.Bump(gh, missionToDo.earnCoins, coins.amountToDo + 13);
        Assert.Equal($"{coins.amountToDo}/{coins.amountToDo}", coins.sliderText!.Text);

        f.Host.StepSeconds(10.5f);
        var saved = Classic.Deserialize<List<MissionData>>(File.ReadAllBytes(f.DataFolder + "/quests.json"));
        Assert.Equal(coins.amountToDo + 13, saved[0].amount);

        f.World.LoadSceneNow(0);
        f.Host.Step();
        var reloaded = f.Find<Core.GameHandler>().missions!.listOfMissions[0];
        Assert.NotSame(coins, reloaded);
        Assert.Equal(coins.amountToDo + 13, reloaded.amount);
        Assert.True(reloaded.claim!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("a scene reload")]
    [InlineData("the game quitting")]
    public void Progress_since_the_last_timed_save_is_saved_before_a_scene_reload_and_at_a_quit(string moment)
    {
        using var w = new MissionWorld(Six());
        // Long enough for the first save and well short of the next timed one, so the edits below
        // exist only in memory.
        w.Host.StepSeconds(3);
        w.Card(2).amount = 7;
        w.Card(4).claimed = true;
        Assert.Equal(1, w.Lines.Count("saved quests"));

        if (moment == "a scene reload")
        {
            w.World.LoadScene(0);
            w.Host.Step();
            Assert.Equal(7, w.Card(2).amount); // the new scene's cards start from the saved file
        }
        else w.Host.Dispose();

        // In the quit case only the host was disposed. The world's own Dispose would also delete
        // the folder, and the file could not be read here.
        Assert.Equal(2, w.Lines.Count("saved quests"));
        var saved = Classic.Deserialize<List<MissionData>>(File.ReadAllBytes(w.QuestsPath));
        Assert.Equal(new[] { (0, false), (0, false), (7, false), (0, false), (0, true), (0, false) }, Pairs(saved));
    }

    [Fact]
    public void The_timed_save_counts_game_time_and_stops_while_time_stands_still()
    {
        using var w = new MissionWorld(Six());
        w.Host.Step();
        Assert.Equal(1, w.Lines.Count("saved quests"));

        w.World.Clock.TimeScale = 0;
        w.Host.StepSeconds(30);
        Assert.Equal(1, w.Lines.Count("saved quests"));

        // Half speed: 10 s of game time take 20 s.
        w.World.Clock.TimeScale = 0.5f;
        // 19 s at half speed are 9.5 s of game time, just short of the save; the further 1.2 s
        // bring it to 10.1 s.
        w.Host.StepSeconds(19);
        Assert.Equal(1, w.Lines.Count("saved quests"));
        w.Host.StepSeconds(1.2f);
        Assert.Equal(2, w.Lines.Count("saved quests"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_not_reported_as_saved()
    {
        using var w = new MissionWorld(Six());
        // A folder where the file should be: the write fails every time.
        Directory.CreateDirectory(w.QuestsPath);
        // The folder was made after the start, so loading did not meet it, and before this step,
        // which makes the first save.
        w.Host.Step();
        Assert.Equal(0, w.Lines.Count("saved quests"));
        Assert.Contains(w.Lines.Lines, l => l.StartsWith("quests could not be saved", StringComparison.Ordinal));
        // The failed write shows up in the log only and does not count as an error of the world.
        Assert.Equal(0, w.World.ErrorCount);
    }
}
