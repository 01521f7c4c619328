/*
 * Checks how coins are laid along the road, what a taken coin pays, and how the magnet draws coins
 * in. The laying tests start a run without traffic under a fixed seed and record through Laid
 * where and when loot appears, then judge lanes, spacing and pauses from that record. The paying
 * and magnet tests clone a coin at a chosen place and step until it is gone or has moved. Amounts,
 * which reads mission progress, is also used by the boost pickup tests.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests;

public class CoinTests
{
    /// <summary>
    /// Returns a copy in list order, so a reading taken before an action keeps its values and can
    /// be compared item by item with one taken after.
    /// </summary>
    internal static int[] Amounts(GameHandler gh, missionToDo kind) =>
        gh.missions!.listOfMissions.Where(m => m.missionToDo == kind).Select(m => m.amount).ToArray();

    /// <summary>A run with no cars, so nothing ends it.</summary>
    private static GameFixture CarFreeRun(ulong seed = 11)
    {
        // The seed fixes the random choices so that a run can be repeated. Traffic is stopped
        // after the opening 0.6 s.
        var f = new GameFixture(seed);
        f.Host.StepSeconds(0.6f);
        f.StopTraffic();
        return f;
    }

    /// <summary>Steps frame by frame and records, for each coin or pickup the creator lays, the
    /// frame (from 1) and its x.</summary>
    private static List<(int Frame, float X)> Laid(GameFixture f, int frames, HashSet<long> seen)
    {
        var laid = new List<(int, float)>();
        for (int i = 1; i <= frames; i++)
        {
            f.Host.Step();
            // Scans the scene's roots after the step. An object counts as laid the first time its
            // id is met, so loot that stays on the road for many frames is recorded once, with the
            // x it had then.
            foreach (var o in f.World.Roots)
                if ((o.GetComponent<CoinManager>() != null || o.GetComponent<Boost>() != null) && seen.Add(o.Id))
                    laid.Add((i, o.Transform.Position.X));
        }
        return laid;
    }

    /// <summary>
    /// Each row gives the last lane and the lanes that may follow: left leads to the middle, right
    /// to the middle or right again, and the middle to any of the three.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 0 })]
    [InlineData(1, new[] { 0, 1 })]
    [InlineData(0, new[] { -1, 0, 1 })]
    public void The_next_lane_follows_from_the_last(int last, int[] next)
    {
        using var f = new GameFixture();
        f.Host.Step();
        var creator = f.Find<Spawner>().Object.GetComponentInChildren<CoinCreator>()!;
        var counts = new Dictionary<int, int>();
        const int draws = 600;
        for (int i = 0; i < draws; i++)
        {
            // Spawn reads lastDir and writes the lane it chose back to it. Setting it again before
            // each draw keeps the 600 draws independent instead of letting them wander from lane
            // to lane.
            creator.lastDir = last;
            creator.Spawn();
            counts[creator.lastDir] = counts.GetValueOrDefault(creator.lastDir) + 1;
        }
        Assert.Equal(next, counts.Keys.Order());
        // Equal chances, within what 600 draws allow.
        Assert.All(counts.Values, c => Assert.InRange(c, draws / next.Length * 0.8, draws / next.Length * 1.2));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void While_laying_a_coin_comes_every_fifth_of_a_real_second_in_its_lane(float timeScale)
    {
        using var f = CarFreeRun();
        var gh = f.Find<GameHandler>();
        var seen = new HashSet<long>();
        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        // Slow motion for far longer than the 240 frames recorded, so the time scale does not
        // change halfway through.
        if (timeScale < 1) gh.slowTimer = 100;
        var laid = Laid(f, 240, seen);
        // The first on the creator's first frame; then 0.2 s plus one or two frames, whatever the time scale.
        Assert.Equal(1, laid[0].Frame);
        // Distances between neighbouring coins: 0.2 s is 12 frames, and the one or two extra give
        // 13 or 14.
        Assert.All(laid.Zip(laid.Skip(1), (a, b) => b.Frame - a.Frame), g => Assert.InRange(g, 13, 14));
        Assert.All(laid, c => Assert.Contains(c.X, new[] { -2f, 0f, 2f }));
    }

    [Fact]
    public void Lines_and_pauses_each_last_five_to_ten_real_seconds_and_never_take_the_left_lane_twice()
    {
        using var f = CarFreeRun(seed: 3);
        var seen = new HashSet<long>();
        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        // Seventy seconds, enough for several lines even when lines and pauses run to their
        // longest.
        var laid = Laid(f, 60 * 70, seen);
        var lines = new List<List<(int Frame, float X)>> { new() };
        foreach (var c in laid)
        {
            // Coins in a line are 13 or 14 frames apart, so a gap of more than 30 can only be a
            // pause and starts a new line.
            if (lines[^1].Count > 0 && c.Frame - lines[^1][^1].Frame > 30) lines.Add(new());
            lines[^1].Add(c);
        }
        Assert.True(lines.Count >= 4, $"{lines.Count} lines");
        // The last line is left out because the recording may have cut it short. The lower bound
        // sits below 5 s because the time runs from first coin to last, and up to 14 frames can
        // pass after the last coin before the line ends.
        foreach (var line in lines.Take(lines.Count - 1))
            Assert.InRange((line[^1].Frame - line[0].Frame) / 60f, 4.7f, 10.05f);
        // A pause is measured from coin to coin, so it includes the unused end of the line before
        // it; hence the allowance above ten seconds.
        for (int i = 1; i < lines.Count; i++)
            Assert.InRange((lines[i][0].Frame - lines[i - 1][^1].Frame) / 60f, 5f, 10.5f);
        // The pairs run over the whole record, so the rule also holds across a pause, from the
        // last coin of one line to the first of the next.
        Assert.DoesNotContain(laid.Zip(laid.Skip(1)), p => p.First.X == -2 && p.Second.X == -2);
    }

    [Theory]
    [InlineData(false, false, 1, 1, 0)]
    [InlineData(true, false, 2, 2, 0)]
    [InlineData(false, true, 1, 1, 1)]
    [InlineData(true, true, 2, 2, 1)]
    public void A_coin_pays_one_or_two_and_counts_towards_the_coin_missions(bool doubleCoins, bool magnet, int money, int earnStep, int magnetStep)
    {
        using var f = new GameFixture(prepare: s => s.SetFloat("_money", 10));
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        if (doubleCoins) gh.doubleCoinsTimer = 10;
        if (magnet) gh.magnetBoostTimer = 10;
        // Gives the handler a frame to act on the timers just set, before the coin is there to be
        // taken.
        f.Host.Step();
        var earn = Amounts(gh, missionToDo.earnCoins);
        var pulled = Amounts(gh, missionToDo.CollectCoinsWithMagnet);
        // Empty lists would make the comparisons below pass without testing anything.
        Assert.NotEmpty(earn);
        Assert.NotEmpty(pulled);

        var runner = f.Find<Player>().Transform.Position;
        var coin = f.World.Clone(LootTemplates.Coin, runner, Euler.ToQuaternion(CoinCreator.CoinEuler));
        Assert.True(f.Host.StepUntil(() => !coin.Exists(), 10));
        Assert.Equal(10 + money, gh.money);
        // The payment must reach the saved settings and the label as well as the handler's own
        // balance, so the three are checked against the same sum.
        Assert.Equal(10f + money, f.World.Settings.GetFloat("_money", 0));
        Assert.Equal((10 + money).ToString(), gh.coinsText!.Text);
        Assert.Equal(earn.Select(a => a + earnStep), Amounts(gh, missionToDo.earnCoins));
        Assert.Equal(pulled.Select(a => a + magnetStep), Amounts(gh, missionToDo.CollectCoinsWithMagnet));
        Assert.Contains(f.World.Roots, o => o.Name == "CoinSparkle");
        // One coin sound per coin, whatever it paid.
        Assert.Equal(1, f.World.Audio.CountPlayed(Scene.SoundTable.Coin.Name));
    }

    [Fact]
    public void A_coin_reused_from_the_pool_pays_and_sparkles_again_like_a_fresh_one()
    {
        using var f = new GameFixture(prepare: s => s.SetFloat("_money", 10));
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var player = f.Find<Player>();
        // The scene filled the pool while it loaded.
        int pooled = f.World.PooledCount(LootTemplates.Coin);
        Assert.True(pooled > 0);
        SceneObject? first = null;
        for (int i = 1; i <= 2; i++)
        {
            var coin = f.World.Clone(LootTemplates.Coin, player.Transform.Position, Euler.ToQuaternion(CoinCreator.CoinEuler));
            if (i == 2) Assert.Same(first, coin); // the first coin's tree, back from the pool
            first = coin;
            Assert.True(f.Host.StepUntil(() => !coin.Exists(), 10));
            Assert.Equal(10 + i, gh.money);
            Assert.Equal(i, f.World.Audio.CountPlayed(Scene.SoundTable.Coin.Name));
            f.Host.Step();
        }
        Assert.Equal(pooled, f.World.PooledCount(LootTemplates.Coin)); // the coin's tree is back
    }

    /// <summary>
    /// The limit itself is excluded: 4.99 is pulled and 5 is not. The third row shows that
    /// closeness alone does nothing without the magnet.
    /// </summary>
    [Theory]
    [InlineData(4.99f, true, true)]
    [InlineData(5f, true, false)]
    [InlineData(4.99f, false, false)]
    public void The_magnet_pulls_coins_nearer_than_five(float distance, bool magnet, bool pulled)
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        gh.magnetBoostTimer = magnet ? 10 : 0;
        var at = runner.Transform.Position + new Vector3(distance, 0, 0);
        var coin = f.World.Clone(LootTemplates.Coin, at, Quaternion.Identity);
        f.Host.Step();
        // One frame of pull: 1.5 × speed × frame time.
        float expected = pulled ? distance - runner.speed * 1.5f / 60f : distance;
        Assert.Equal(expected, Vector3.Distance(coin.Transform.Position, runner.Transform.Position), 4);
    }

    [Fact]
    public void A_pulled_coin_stops_on_the_runner_and_is_taken()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        gh.magnetBoostTimer = 10;
        runner.speed = 600; // a step far longer than the gap
        // About 4.24 away, inside the magnet's reach of five, while one frame of pull is 600 × 1.5
        // / 60 = 15. Without a stop at the runner the coin would shoot past.
        var coin = f.World.Clone(LootTemplates.Coin, runner.Transform.Position + new Vector3(-3, 0, 3), Quaternion.Identity);
        float money = gh.money;
        f.Host.Step();
        Assert.Equal(runner.Transform.Position, coin.Transform.Position);
        f.Host.StepFrames(2);
        Assert.False(coin.Exists());
        Assert.Equal(money + 1, gh.money);
    }

    [Fact]
    public void With_no_pickups_in_the_scene_a_coin_takes_their_place_and_it_is_said_once()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var creator = f.Find<Spawner>().Object.GetComponentInChildren<CoinCreator>()!;
        // Leaves the creator nothing to choose from when a pickup is due, so those draws have to
        // fall back to a coin.
        creator.powerUps = Array.Empty<Template>();
        int before = f.World.Roots.Count(o => o.GetComponent<CoinManager>() != null);
        for (int i = 0; i < 400; i++) creator.Spawn();
        f.Host.Step();
        // 400 draws must add exactly 400 coins: a draw that laid nothing, or failed for lack of a
        // pickup, would leave the count short.
        Assert.Equal(before + 400, f.World.Roots.Count(o => o.GetComponent<CoinManager>() != null));
        Assert.Single(f.Lines.Lines, l => l.Contains("no boost pickups"));
    }
}
