using System.Text.Json;

namespace TumbleRun.EndToEnd;

/// <summary>A run in the real window with the scripted player: cars tumbling down the road,
/// coins in the lanes, and the coins it took on the counter of the next launch.</summary>
[Collection("display")]
public sealed class TrafficWindowTests(DisplayFixture display)
{
    /// <summary>Car paint on the middle of the road, where neither kerbs nor buildings reach:
    /// the hatchback's red, the taxi's yellow, the pickup truck's blue.</summary>
    private static int CarPixels(Png png) => png.Count(190, 200, 350, 900, p =>
        (p.R > 190 && p.G < 90 && p.B < 100) ||
        (p.R > 200 && p.G > 150 && p.B < 30) ||
        (p.R < 80 && p.G is > 95 and < 160 && p.B > 185));

    /// <summary>Coin gold (the face and its lighter mark) on the road.</summary>
    private static int CoinPixels(Png png) => png.Count(60, 300, 480, 950, p =>
        p.R > 225 && p.G is > 175 and < 235 && p.B is > 40 and < 140);

    /// <summary>The white digits of the coin counter at the top left of the menus.</summary>
    private static HashSet<int> CounterText(Png png) => png.White(60, 20, 170, 80, above: 230);

    [SkippableFact]
    public void An_autoplay_run_shows_tumbling_cars_and_coins_and_the_coins_taken_reach_the_counter()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        using var dir = new ScratchFolder("tumblerun-e2e-traffic-");
        string data = Path.Combine(dir.Path, "data");
        using (var game = GameProcess.Start(display.Display, "--data-dir", data, "--seed", "3", "--autoplay", "--fixed-step",
            "--frames", "1500", "--screenshot", Path.Combine(dir.Path, "run_{frame}.png"), "--screenshot-every", "30"))
            Assert.Equal(0, game.WaitForExit(120));

        var frames = Png.Series(dir.Path, "run_*.png");
        Assert.True(frames.Count >= 45, $"{frames.Count} screenshots");
        var cars = frames.Select(CarPixels).ToList();
        var coins = frames.Select(CoinPixels).ToList();
        string counts = "cars " + string.Join(",", cars) + " | coins " + string.Join(",", coins);
        Assert.True(cars.Count(n => n > 150) >= 4, counts);
        Assert.True(coins.Count(n => n > 100) >= 8, counts);

        // The coins taken are saved, and the next launch's menu counter shows them.
        using (var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json"))))
            Assert.True(json.RootElement.GetProperty("floats").GetProperty("_money").GetSingle() >= 1, "coins saved");
        using (var again = GameProcess.Start(display.Display, "--data-dir", data, "--seed", "3", "--fixed-step",
            "--frames", "60", "--screenshot", Path.Combine(dir.Path, "menu.png")))
            Assert.Equal(0, again.WaitForExit(60));
        var before = CounterText(frames[0]);
        var after = CounterText(Png.Read(Path.Combine(dir.Path, "menu.png")));
        // "0" before the run; another number after it.
        Assert.True(before.Count > 20 && after.Count > 20, $"counter pixels {before.Count} → {after.Count}");
        Assert.True(after.Except(before).Count() > 20, "the coin counter did not change");
    }
}
