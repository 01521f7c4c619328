
namespace TumbleRun.EndToEnd;

/// <summary>The advert continue in the real window: crash, press the advert button twice (a
/// load, then the show), sit through the house advert's countdown, and the run goes on.</summary>
[Collection("display")]
public sealed class AdvertWindowTests(DisplayFixture display)
{
    private static readonly (int X, int Y) TapToPlay = (270, 470), AdvertContinue = (378, 636);

    /// <summary>The advert's dark backdrop down the left edge, beside its card.</summary>
    private static bool Advert(Png png) => png.Count(4, 120, 30, 900, p => Png.Near(p, 0x12162B, 6)) > 18000;

    /// <summary>The gold of the countdown ring at the top right.</summary>
    private static int Ring(Png png) => png.Count(380, 10, 470, 100, p => Png.Near(p, 0xFFC93C, 40));

    /// <summary>The banner's dark strip along the bottom, between its picture and its text.</summary>
    private static bool Banner(Png png) => png.Count(30, 888, 510, 956, p => Png.Near(p, 0x1F2540, 10)) > 12000;

    [SkippableFact]
    public void A_crash_then_two_presses_of_the_advert_continue_show_the_house_advert_and_after_its_countdown_the_run_goes_on()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string dir = Directory.CreateTempSubdirectory("tumblerun-e2e-advert-").FullName;
        try
        {
            string shots = Path.Combine(dir, "shot_{frame}.png");
            using var game = GameProcess.Start(display.Display, "--data-dir", Path.Combine(dir, "data"), "--seed", "5",
                "--fixed-step", "--frames", "1300", "--screenshot", shots, "--screenshot-every", "20");
            string window = display.WindowOf(game);
            void Click((int X, int Y) at) => display.Click(window, at.X, at.Y);

            // Tap to play (again, if the menu was not taking clicks yet) until the run reaches level 2 at 10 m.
            DateTime deadline = default;
            for (int tries = 0; tries < 4 && !game.Lines.Any(l => l.EndsWith(" >= 10", StringComparison.Ordinal)); tries++)
            {
                display.XDoTool("sleep", "1.5");
                Click(TapToPlay);
                deadline = DateTime.UtcNow.AddSeconds(8);
                while (!game.Lines.Any(l => l.EndsWith(" >= 10", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
                    Thread.Sleep(100);
            }
            Assert.Contains(game.Lines, l => l.EndsWith(" >= 10", StringComparison.Ordinal));
            // The debug crash key stands in for a car.
            display.XDoTool("key", "--window", window, "--delay", "100", "F6");
            display.XDoTool("sleep", "3");
            Click(AdvertContinue);
            game.WaitForLine("HandleRewardedAdLoaded event received", 30);
            Click(AdvertContinue);
            game.WaitForLine("HandleRewardedAdOpening event received", 30);
            game.WaitForLine("HandleRewardedAdClosed event received", 60);
            Assert.DoesNotContain(game.Lines, l => l.EndsWith(" >= 25", StringComparison.Ordinal));
            // The run goes on from about 11 m: it reaches the next level at 25 m.
            deadline = DateTime.UtcNow.AddSeconds(60);
            while (!game.Lines.Any(l => l.EndsWith(" >= 25", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
                Thread.Sleep(100);
            Assert.Contains(game.Lines, l => l.EndsWith(" >= 25", StringComparison.Ordinal));
            Assert.Equal(0, game.WaitForExit(90));
            Assert.Single(game.Lines, l => l == "HandleRewardedAdOpening event received");

            var frames = Png.Series(dir);
            int first = frames.FindIndex(Advert), last = frames.FindLastIndex(Advert);
            Assert.True(first > 0, "no screenshot shows the advert");
            // Five seconds of countdown at 60 frames a second, a shot every 20 frames.
            Assert.InRange(last - first + 1, 14, 24);
            // The ring empties as the seconds go.
            Assert.True(Ring(frames[first]) > Ring(frames[first + 10]) + 200, $"ring {Ring(frames[first])} then {Ring(frames[first + 10])}");
            Assert.True(frames.Take(first).Count(Banner) > 0, "no banner before the advert");
            Assert.True(frames.Skip(last + 1).Count(Banner) > 0, "no banner after the advert");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
