/*
 * Checks levelling: the thresholds, the moment a run crosses one, and what the menu bar, label and
 * banner show. Tests run the full game scene through GameFixture and either call NextLevel
 * directly or let the runner cover the metres. Progress restarts from zero at each level-up, so
 * thresholds add up over a run: level 2 comes at 10 metres and level 3 at 10 + 25 = 35.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Animation;

namespace TumbleRun.Game.Tests;

public class LevelTests
{
    private static int LevelUpCard(GameFixture f) =>
        f.Find<GameHandler>().missions!.listOfMissions.Single(m => m.missionToDo == missionToDo.LevelUp).amount;

    [Fact]
    public void A_fresh_install_is_level_1_with_0_of_10_and_an_empty_bar()
    {
        using var f = new GameFixture();
        f.Host.StepFrames(3);
        var levels = f.Find<LevelHandler>();
        Assert.Equal((1, 0f, 10f), (levels.level, levels.progress, levels.toNextLevel));
        Assert.Equal("1", levels.levelText!.Text);
        Assert.Equal("0/10", levels.progressText!.Text);
        Assert.Equal(0f, levels.progressSlider!.Value);
    }

    [Fact]
    public void Thresholds_grow_two_and_a_half_times_rounded_half_to_even_and_are_stored()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var levels = f.Find<LevelHandler>();
        // Each threshold is built from the rounded one before it: 25 × 2.5 = 62.5 goes to the even
        // 62, 62 × 2.5 = 155, and 155 × 2.5 = 387.5 goes to the even 388.
        float[] table = { 10, 25, 62, 155, 388, 970, 2425, 6062, 15155, 37888 };
        for (int level = 1; level < table.Length; level++)
        {
            Assert.Equal((level, table[level - 1]), (levels.level, levels.toNextLevel));
            levels.NextLevel();
            Assert.Equal(level + 1, f.World.Settings.GetInt("level", 1));
            Assert.Equal(table[level], f.World.Settings.GetFloat("toNextLevel", 10));
            Assert.Equal(0f, f.World.Settings.GetFloat("levelProgress", -1));
        }
        // Nine calls lead from level 1 to level 10, and the mission counts the nine level-ups.
        Assert.Equal("10", levels.levelText!.Text);
        Assert.Equal(9, LevelUpCard(f));
    }

    [Fact]
    public void A_run_of_40_metres_gains_level_2_at_10_and_level_3_at_35_on_two_frames()
    {
        using var f = new GameFixture();
        f.StartRun();
        var runner = f.Find<Player>();
        var levels = f.Find<LevelHandler>();
        var banner = levels.animator!;
        var ups = new List<(int level, long frame, float distance)>();
        float last = runner.distance;
        // The frame limit ends the loop if the runner stops before 40 metres; the count of
        // level-ups then fails.
        while (runner.distance < 40 && f.Host.Frames < 2000)
        {
            int before = levels.level;
            f.Host.Step();
            // A level-up zeroes the runner's distance until its next frame: read the position.
            if (levels.level != before) ups.Add((levels.level, f.Host.Frames, runner.Transform.Position.Z + Player.DistanceOffset));
            // These checks belong to the very frame of the level-up, because the runner's distance
            // reads 0 just until its next frame.
            if (levels.level == 2 && ups.Count == 1 && f.Host.Frames == ups[0].frame)
            {
                Assert.Equal(10f, levels.shortDistance);
                Assert.Equal("0/25", levels.progressText!.Text);
                Assert.Equal("LevelUp", banner.CurrentState);
                Assert.Equal(1, LevelUpCard(f));
                Assert.Equal(0f, runner.distance);
            }
        }
        Assert.Equal(2, ups.Count);
        Assert.Equal(2, ups[0].level);
        // The level rises on the first frame at or past the threshold, so up to half a metre of
        // overshoot is allowed.
        Assert.InRange(ups[0].distance, 10f, 10.5f);
        Assert.Equal(3, ups[1].level);
        Assert.InRange(ups[1].distance, 35f, 35.5f);
        Assert.NotEqual(ups[0].frame, ups[1].frame);
        Assert.Equal(35f, levels.shortDistance);
        Assert.Equal(62f, levels.toNextLevel);
        Assert.Equal(2, LevelUpCard(f));
        Assert.Equal(2, f.World.Audio.CountPlayed(Scene.SoundTable.LevelUp.Name));
        // The log line begins with the distance that was compared, written with a decimal point,
        // so the invariant culture is needed to parse it on any machine.
        Assert.Contains(f.Lines.Lines, l => l.EndsWith(" >= 10") && float.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) >= 10);
        Assert.Contains(f.Lines.Lines, l => l.EndsWith(" >= 25"));
    }

    [Fact]
    public void The_bar_and_label_show_only_the_stored_progress_and_the_banner_moves_to_the_middle()
    {
        using var f = new GameFixture(prepare: s =>
        {
            s.SetInt("level", 4);
            s.SetFloat("levelProgress", 30.7f);
            s.SetFloat("toNextLevel", 155);
        });
        // Stopped before the run starts, since the runner has to cover more than 124 metres
        // without being hit.
        f.StopTraffic();
        f.StartRun();
        var levels = f.Find<LevelHandler>();
        var banner = levels._object!;
        // Before the level-up the banner stands at its marker; the centring checked at the end is
        // measured against this.
        Assert.Equal(levels.position!.Transform.Position.X, banner.Transform.Position.X, 3);
        Assert.Equal(levels.position.Transform.Position.Y, banner.Transform.Position.Y, 3);
        f.Host.StepSeconds(2);
        Assert.Equal("4", levels.levelText!.Text);
        // 30.7 is shown cut to 30. After two seconds of running it still reads 30, because the
        // metres of the current run are not added to the label or the bar.
        Assert.Equal("30/155", levels.progressText!.Text);
        Assert.Equal(30.7f / 155, levels.progressSlider!.Value, 5);

        // 155 − 30.7 metres into the run the level goes up; the banner centres itself and pops.
        var runner = f.Find<Player>();
        f.Host.StepUntil(() => levels.level == 5, 2000);
        Assert.InRange(runner.Transform.Position.Z + Player.DistanceOffset, 124.3f, 124.8f);
        // 155 × 2.5 = 387.5, rounded to the even 388.
        Assert.Equal(388f, levels.toNextLevel);
        Assert.Equal("0/388", levels.progressText.Text);
        Assert.Equal(0f, banner.Transform.LocalPosition.X);
        Assert.Equal("LevelUp", banner.GetComponent<Animator>()!.CurrentState);
    }
}
