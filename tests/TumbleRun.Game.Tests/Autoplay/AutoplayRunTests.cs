using TumbleRun.Game.Autoplay;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Roads;
using TumbleRun.Platform.Hosting;
using Xunit.Abstractions;

namespace TumbleRun.Game.Tests.Autoplay;

public sealed class AutoplayRunTests(ITestOutputHelper output)
{
    private sealed record Run(ulong Seed, float Lasted, float Coins, int Pickups, int Laid);

    /// <summary>Plays a seeded run until the first crash or 100 s.</summary>
    private static Run Play(ulong seed)
    {
        using var f = new GameFixture(seed);
        var p = new ScriptedPlayer(f.World, f.Host.Input, seed);
        var runner = f.Find<Player>();
        var gh = f.Find<GameHandler>();
        float money = gh.money;
        int Picked() => gh.missions!.listOfMissions.Where(m => m.missionToDo == missionToDo.pickUpBoosts).Select(m => m.amount).DefaultIfEmpty().Max();
        int picked = Picked();
        var laid = new HashSet<long>();

        const float dt = GameHost.DefaultFrameTime;
        int frame = 0, startFrame = -1;
        while (frame < 60 * 101 && (startFrame < 0 || runner.isAlive))
        {
            p.BeforeFrame(dt);
            f.Host.Step(dt);
            frame++;
            if (startFrame < 0 && runner.Enabled) startFrame = frame;
            foreach (var o in f.World.Roots)
                if (o.GetComponent<Boost>() != null) laid.Add(o.Id);
        }
        return new Run(seed, (frame - startFrame) * dt, gh.money - money, Picked() - picked, laid.Count);
    }

    [Fact]
    public void Seeded_autoplay_runs_last_over_a_minute_and_pick_up_coins_and_boosts()
    {
        var runs = Enumerable.Range(1, 6).Select(s => Play((ulong)s)).ToList();
        foreach (var r in runs)
            output.WriteLine($"seed {r.Seed}: lasted {r.Lasted:F1} s, coins {r.Coins}, pickups {r.Pickups} of {r.Laid} laid");
        // It is no perfect player: five runs in six get past the minute, each one picks up coins.
        var summary = string.Join(", ", runs.Select(r => $"{r.Lasted:F0} s/{r.Coins}"));
        Assert.True(runs.Count(r => r.Lasted > 60) >= 5, "lasted/coins: " + summary);
        Assert.All(runs, r => Assert.True(r.Coins >= 20, "lasted/coins: " + summary));
        Assert.True(runs.Where(r => r.Lasted > 60).All(r => r.Coins >= 40), "lasted/coins: " + summary);
        // A pickup is one coin in fifty, so a run may see only one or two: count them all together.
        Assert.True(runs.Sum(r => r.Pickups) >= 4, "pickups: " + string.Join(", ", runs.Select(r => $"{r.Pickups}/{r.Laid}")));
    }
}
