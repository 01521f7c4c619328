/*
 * Checks the prize wheel: how spins are counted and stored, how a spin turns and comes to rest,
 * and which segment pays. Each test builds an EconomyWorld, calls the wheel directly and steps the
 * host by hand at 0.02 s where time matters. A spin is taken from the count at once, but the
 * turning, the stop and the payout happen in later steps, and canSpin stays false until the reward
 * is paid. The helpers at the end turn quaternions into degrees.
 */
using System.Numerics;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;

namespace TumbleRun.Game.Tests.Economy;

public class WheelTests
{
    [Fact]
    public void A_first_start_has_two_spins_and_no_advert_spins()
    {
        using var w = new EconomyWorld();
        Assert.Equal((2, 0), (w.Wheel.spins, w.Wheel.freeSpins));
        Assert.Equal("SPIN!\n2", w.SpinText.Text);
        Assert.Equal("0/3", w.SpinAdText.Text);
        Assert.True(w.RouletteText.Object.ActiveSelf);
        Assert.Equal("2", w.RouletteText.Text);
        Assert.True(w.Alarm.ActiveSelf);
        Assert.InRange(w.Wheel.reducer, 0.01f, 0.5f);
    }

    [Fact]
    public void Spending_the_last_spin_stores_none_and_hides_the_marker_from_the_next_step()
    {
        using var w = new EconomyWorld(prepare: s => s.SetInt("Spins", 1));
        w.Wheel.Spin();
        // Both the count and the store are read before any step, so Spin itself has to save. The
        // marker and the alarm follow in the step after.
        Assert.Equal((0, 0), (w.Wheel.spins, w.Store.GetInt("Spins", -1)));
        Assert.Equal("SPIN!\n0", w.SpinText.Text);
        Assert.InRange(w.Wheel.reducer, 0.1f, 1.0f);
        w.Host.Step(0.02f);
        Assert.False(w.RouletteText.Object.ActiveSelf);
        Assert.False(w.Alarm.ActiveSelf);
    }

    [Fact]
    public void A_spin_at_reducer_one_turns_for_211_steps_stops_on_the_212th_and_pays_once()
    {
        using var w = new EconomyWorld(prepare: s => s.SetInt("Spins", 3));
        var wheel = w.Wheel.Transform;
        w.Wheel.Spin();
        // Set after Spin, and fixed because the reducer decides how long the wheel turns; the step
        // counts below hold for 1.0.
        w.Wheel.reducer = 1.0f;

        // Refused while the spin is unpaid.
        w.Wheel.Spin();
        Assert.Equal(2, w.Wheel.spins);

        int turning = 0;
        float total = 0;
        bool stoppedAt212 = false;
        // The loop runs 48 steps past the stop, so a wheel that crept on or paid a second time
        // would be noticed.
        for (int step = 1; step <= 260; step++)
        {
            var before = wheel.LocalRotation;
            w.Host.Step(0.02f);
            // The last turning step moves it by a few hundred-thousandths of a degree.
            if (wheel.LocalRotation != before)
            {
                // Turning steps are counted by comparing the rotations, since Angle cannot resolve
                // the smallest moves in float.
                turning++;
                // Summed step by step because the final rotation alone hides whole turns: 2195.5°
                // is six turns and 35.5° more.
                total += Angle(before, wheel.LocalRotation);
            }
            if (step == 211) Assert.False(w.Wheel.isStoped);
            if (step == 212) stoppedAt212 = w.Wheel.isStoped;
        }
        Assert.Equal(211, turning);
        Assert.True(stoppedAt212);
        // The last argument is a tolerance in degrees. With this total the tick count below is
        // 2218 / 45 = 49.3, cut to 49.
        Assert.Equal(2195.5f, total, 0.5f);
        // A tick every 45° turned, the first half-way into the turn, and one win.
        Assert.Equal((int)((2195.5f + 22.5f) / 45f), w.Host.World.Audio.CountPlayed(SoundTable.WheelTick.Name));
        Assert.Equal(1, w.Host.World.Audio.CountPlayed(SoundTable.WheelWin.Name));

        // Exactly one segment paid, once, and the wheel takes a new spin.
        Assert.Equal(1, w.Lines.Lines.Count(l => l.StartsWith("Segment", StringComparison.Ordinal)));
        Assert.True(w.Wheel.canSpin);
        Assert.True(w.Needle.once);
        w.Wheel.Spin();
        Assert.Equal(1, w.Wheel.spins);
    }

    [Fact]
    public void The_segment_at_rest_under_the_needle_pays_its_reward_with_its_icon_in_the_burst()
    {
        // Every segment pays 7 gems except the one the wheel stops on, found from the angle.
        var segments = Enumerable.Range(0, 8).Select(k => new EconomyWorld.SegmentSpec(SpinReward.Reward.coins, 100 + k)).ToArray();
        // Segment k pays 100 + k coins into an empty balance, so the money at the end tells which
        // segment paid.
        using var w = new EconomyWorld(segments: segments);
        w.Wheel.Spin();
        w.Wheel.reducer = 0.37f;
        Assert.True(w.Host.StepUntil(() => w.Wheel.canSpin, 2000, 0.02f));

        // The needle sits straight above the middle: the segment there is the one whose wedge,
        // turned with the wheel, covers "up".
        float turned = TurnedClockwise(w.Wheel.Transform.LocalRotation);
        // Wedge k covers k·45° to (k + 1)·45° clockwise from the top when the wheel is unturned.
        // Turned by 100°, the wheel has 260° of itself at the top, and 260 / 45 gives segment 5.
        // The remainders bring an unturned wheel's 360 back to 0.
        int under = (int)(((360 - turned) % 360 + 360) % 360 / 45);
        Assert.Equal("Segment" + under, w.Lines.Lines.Last(l => l.StartsWith("Segment", StringComparison.Ordinal)));
        Assert.Equal(100 + under, w.Gh.money);
        var ps = w.World.FindPath("Canvas/Burst")!.GetComponent<TumbleRun.Platform.Effects.ParticleSystem>()!;
        Assert.True(ps.HasPlayed);
        Assert.Same(w.Wheel.Object.GetChild(under).FirstChild!.GetComponent<TumbleRun.Platform.UI.Image>()!.Sprite, ps.Sprite);
    }

    [Fact]
    public void Without_spins_a_spin_does_nothing()
    {
        using var w = new EconomyWorld(prepare: s => s.SetInt("Spins", 0));
        w.Wheel.Spin();
        w.Host.StepFrames(5, 0.02f);
        // A refused spin must leave canSpin and isStoped true; otherwise the wheel would wait for
        // a payout that never comes.
        Assert.Equal((0, true, true), (w.Wheel.spins, w.Wheel.canSpin, w.Wheel.isStoped));
    }

    [Fact]
    public void A_reroll_of_2_point_7_adds_two_spins_and_stores_them_at_once()
    {
        using var w = new EconomyWorld();
        var reroll = w.Wheel.Object.GetChild(3).GetComponent<SpinReward>()!;
        Assert.Equal(SpinReward.Reward.reroll, reroll.reward);
        // Paid directly, without turning the wheel. The 2 starting spins become 4, so the fraction
        // of 2.7 is dropped; rounding it would give 5.
        reroll.GiveReward();
        Assert.Equal((4, 4), (w.Wheel.spins, w.Store.GetInt("Spins", -1)));
        Assert.Equal("SPIN!\n4", w.SpinText.Text);
    }

    [Fact]
    public void Three_advert_spins_a_day_then_the_button_is_off_until_the_scene_reloads_and_a_new_day_resets_the_count()
    {
        using var w = new EconomyWorld();
        for (int n = 1; n <= 3; n++)
        {
            w.Wheel.WatchAdAndSpin();
            Assert.Equal((2 + n, n), (w.Store.GetInt("Spins", -1), w.Store.GetInt("FreeSpin", -1)));
            Assert.Equal(n + "/3", w.SpinAdText.Text);
            Assert.Equal(n, w.Card(missionToDo.clickDailySpins).amount);
            Assert.Equal(n < 3, w.WatchAd.Interactable);
        }
        // The fourth call goes past the disabled button straight to the method, which has to
        // refuse by itself: spins, advert count and mission all keep their values.
        w.Wheel.WatchAdAndSpin();
        Assert.Equal((5, 3, 3), (w.Wheel.spins, w.Wheel.freeSpins, w.Card(missionToDo.clickDailySpins).amount));

        w.Wheel.ResetSpins();
        // The reset adds one spin, 5 + 1 = 6, and clears the advert count in memory and in the
        // store. The button stays off here; the reload below reads both numbers back.
        Assert.Equal((6, 6, 0, 0), (w.Wheel.spins, w.Store.GetInt("Spins", -1), w.Wheel.freeSpins, w.Store.GetInt("FreeSpin", -1)));
        Assert.Equal(("0/3", "SPIN!\n6"), (w.SpinAdText.Text, w.SpinText.Text));
        Assert.False(w.WatchAd.Interactable);

        w.Reload();
        Assert.Equal((6, 0), (w.Wheel.spins, w.Wheel.freeSpins));
    }

    /// <summary>
    /// Gives the smallest turn between two rotations, 0 to 180°. The dot product is the cosine of
    /// half that turn: 10° apart gives cos 5°, about 0.9962. Abs is needed because q and −q are the
    /// same rotation, and Min keeps a rounded dot just above 1 from making Acos return NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2 * MathF.Acos(MathF.Min(1, d)) * 180 / MathF.PI;
    }

    /// <summary>How far the wheel is turned, 0..360, in the direction angles run on screen (y down).</summary>
    private static float TurnedClockwise(Quaternion q)
    {
        // Follows where the wheel's own x axis points. Atan2 answers from −180 to 180, and the
        // last line folds that into 0..360, so −90 becomes 270.
        var x = Vector3.Transform(Vector3.UnitX, q);
        float a = MathF.Atan2(x.Y, x.X) * 180 / MathF.PI;
        return (a % 360 + 360) % 360;
    }
}
