using System.Globalization;
using System.Text.Json;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Scene;

namespace TumbleRun.EndToEnd;

/// <summary>The shop, the roster and the prize wheel in the real window, opened from the menu
/// with clicks, a runner bought and the wheel spun until it pays.</summary>
[Collection("display")]
public sealed class EconomyWindowTests(DisplayFixture display)
{
    // Where the controls sit in a 540 × 960 window (canvas units are pixels at that size).
    private static readonly (int X, int Y) ShopButton = (330, 704), RunnerButton = (210, 704), WheelButton = (450, 704);
    private static readonly (int X, int Y) ShopClose = (479, 179), Next = (478, 672), BuyCoins = (152, 804), Spin = (270, 754);

    [SkippableFact]
    public void The_shop_opens_and_closes_a_runner_is_bought_and_the_wheel_spins_until_it_pays()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string dir = Directory.CreateTempSubdirectory("tumblerun-e2e-economy-").FullName;
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            // Reset today already (the game's own server tells the machine's local time), so the
            // daily reset adds no spin to the two this test counts on.
            string today = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(data, "settings.json"),
                "{ \"floats\": { \"_money\": 60 }, \"strings\": { \"username\": \"Tester\", \"LAST_DATE\": \"" + today + "\" } }");
            using var game = GameProcess.Start(display.Display, "--data-dir", data, "--seed", "6",
                "--screenshot", Path.Combine(dir, "shot_{frame}.png"), "--screenshot-every", "20");
            string window = display.WindowOf(game);
            void Click((int X, int Y) at, double thenWait)
            {
                display.Click(window, at.X, at.Y);
                display.XDoTool("sleep", thenWait.ToString(CultureInfo.InvariantCulture));
            }

            display.XDoTool("sleep", "1.5");
            Click(ShopButton, 1.5);
            Click(ShopClose, 1.2);

            // The roster: the second runner costs 50 coins of the 60.
            Click(RunnerButton, 2.0);
            Click(Next, 0.8);
            // On a slow first showing of the sheet a click can come early; another one is harmless
            // (once bought, the sheet leaves and the spot falls between two menu buttons).
            bool bought = false;
            for (int attempt = 0; attempt < 4 && !bought; attempt++)
            {
                Click(BuyCoins, 0.5);
                bought = SpinWait.SpinUntil(() => game.Lines.Count(l => l == "saved characters") >= 2, TimeSpan.FromSeconds(3));
            }
            Assert.True(bought, "no save after the purchase:\n" + string.Join('\n', game.Lines));
            display.XDoTool("sleep", "2.2");

            // The wheel: one of the two spins, until a segment pays.
            Click(WheelButton, 1.5);
            Click(Spin, 0.5);
            var names = WheelSegments.All.Select(s => s.Name).ToHashSet();
            Assert.True(SpinWait.SpinUntil(() => game.Lines.Any(names.Contains), TimeSpan.FromSeconds(30)),
                "no segment paid:\n" + string.Join('\n', game.Lines));
            display.XDoTool("sleep", "1.5");
            display.XDoTool("key", "--window", window, "Escape");
            Assert.Equal(0, game.WaitForExit(30));

            // The runner is owned and in use; one spin is left; the coins were paid.
            using (var stream = File.OpenRead(Path.Combine(data, "characters.json")))
                Assert.True(CharactersFile.Decode(stream)[1]);
            using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
            var ints = json.RootElement.GetProperty("ints");
            Assert.Equal(1, ints.GetProperty("character").GetInt32());
            var paid = WheelSegments.All.Single(s => game.Lines.Contains(s.Name));
            Assert.Equal(paid.Reward == SpinReward.Reward.reroll ? 1 + (int)paid.Amount : 1, ints.GetProperty("Spins").GetInt32());
            float money = json.RootElement.GetProperty("floats").GetProperty("_money").GetSingle();
            Assert.Equal(10 + (paid.Reward == SpinReward.Reward.coins ? paid.Amount : 0), money);

            // The screenshots show the shop's light sheet and the wheel's dark one at the left margin.
            var frames = Png.Series(dir);
            Assert.Contains(frames, f => Png.Near(f[20, 600], 0xF3F5FA, 12));
            Assert.Contains(frames, f => Png.Near(f[20, 600], 0x2A2F55, 12));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
