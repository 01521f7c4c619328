/*
 * Drives the full game scene from GameFixture as a player would: step until the menu is up, tap a
 * control found by its path, step through the animation and check the result. Balances are put
 * into the settings before the scene starts, so each test knows what can be paid for. Most checks
 * after a tap read the state at once, while greying and animations are checked after further
 * frames. One test skips the taps and sets the wheel's state by hand to try many resting angles.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Scene;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests.Economy;

/// <summary>The three economy screens in the real scene, driven by taps on their controls.</summary>
public class EconomyScreenTests
{
    /// <summary>
    /// Each row names the menu button, the screen's path, the state after opening, the close
    /// button's path relative to the screen, and the state after closing.
    /// </summary>
    [Theory]
    [InlineData("Runner", "CharacterScreenCanvas/CharacterScreen", "CharacterIn", "Sheet/Back", "CharacterOut")]
    [InlineData("Shop", "ShopScreenCanvas/ShopScreen", "ShopIn", "Window/Sheet/Close", "ShopOut")]
    [InlineData("Wheel", "WheelScreenCanvas/WheelScreen", "SpinIn", "Window/Sheet/Close", "SpinOut")]
    public void Each_menu_button_opens_its_screen_and_its_close_button_takes_it_out(string button, string screen, string inState,
        string close, string outState)
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/" + button));
        // The animator sits on the screen's first child, whatever its name, so that child's place
        // in the hierarchy matters.
        var animator = f.Path(screen).FirstChild!.GetComponent<Animator>()!;
        Assert.Equal(inState, animator.CurrentState);
        f.Host.StepSeconds(1.2f);
        // Open, the screen takes the taps: tap-to-play under it does not start a run.
        f.Host.Tap(new Vector2(270, 300));
        // An enabled Player component would mean that the tap had gone through the screen and
        // started a run.
        Assert.False(f.Find<Player>().Enabled);

        f.Host.Tap(f.Path(screen + "/" + close));
        Assert.Equal(outState, animator.CurrentState);
        // The state changes with the tap itself, but tap-to-play is checked after 1.6 seconds,
        // when the closing animation has had time to end.
        f.Host.StepSeconds(1.6f);
        Assert.True(f.Path("Canvas/TapToPlay").ActiveSelf);
    }

    [Fact]
    public void A_runner_bought_on_the_roster_runs_from_then_on_and_after_a_reload()
    {
        // Sixty coins cover the second runner's price of 50 and leave 10, which the balance check
        // below relies on.
        using var f = new GameFixture(prepare: s => s.SetFloat("_money", 60));
        f.Host.StepSeconds(0.6f);
        var gh = f.Find<GameHandler>();
        Assert.Equal("Sprinter", gh.playerCharacter!.Name);

        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Runner"));
        f.Host.StepSeconds(1.2f);
        const string sheet = "CharacterScreenCanvas/CharacterScreen/Sheet";
        f.Host.Tap(f.Path(sheet + "/Next"));
        f.Host.Tap(f.Path(sheet + "/Next"));
        f.Host.Tap(f.Path(sheet + "/Prev"));
        // Two steps forward and one back end at index 1, shown counted from one as "2/8". The
        // label is in capitals, while the model keeps the name "Skater".
        Assert.Equal(("SKATER", "2/8"), (Label(f, sheet + "/Name"), Label(f, sheet + "/Position")));
        Assert.Equal(("50", "4"), (Label(f, sheet + "/BuyCoins/Price"), Label(f, sheet + "/BuyGems/Price")));
        // Coins enough, gems not: the gem button is greyed.
        f.Host.Step();
        Assert.True(f.Path(sheet + "/BuyCoins").Require<Button>().Interactable);
        Assert.False(f.Path(sheet + "/BuyGems").Require<Button>().Interactable);
        var roster = f.Find<CharacterHandler>();
        // Browsing changes the model shown but not the selection, which is still the first runner
        // here.
        Assert.Equal(0, roster.selected);

        f.Host.Tap(f.Path(sheet + "/BuyCoins"));
        // One tap pays, selects, plays the sound, closes the sheet and sends the camera back, all
        // checked without another frame.
        Assert.Equal((1, "Skater"), (roster.selected, gh.playerCharacter!.Name));
        Assert.Equal(1, f.World.Audio.CountPlayed(SoundTable.Purchase.Name));
        Assert.Equal(10f, gh.money);
        Assert.Equal("CharacterOut", f.Path(sheet).GetComponent<Animator>()!.CurrentState);
        Assert.Equal("CameraToPlay", f.Find<CameraManager>().GetComponent<Animator>()!.CurrentState);

        f.Find<SceneLoader>().ReloadLevel();
        f.Host.StepSeconds(1.0f);
        // The handlers are looked up again because the reload builds new ones; the earlier gh and
        // roster belong to the scene that was left.
        Assert.Equal("Skater", f.Find<GameHandler>().playerCharacter!.Name);
        Assert.True(f.Find<CharacterHandler>().characterBought[1]);
    }

    [Fact]
    public void A_spin_from_the_wheel_screen_pays_the_segment_under_the_needle()
    {
        // The seed makes the spin repeatable, but no check depends on which segment it hits.
        using var f = new GameFixture(seed: 4);
        f.Host.StepSeconds(0.6f);
        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Wheel"));
        f.Host.StepSeconds(1.0f);
        var wheel = f.Find<WheelOfFortune>();
        var gh = f.Find<GameHandler>();
        Assert.Same(wheel, gh.wof);
        Assert.Same(wheel.Object, f.World.FindWithTag("Wof"));
        Assert.Equal("2", f.Path("Canvas/MainMenu/Buttons/Wheel/Spins").Require<Label>().Text);

        f.Host.Tap(f.Path("WheelScreenCanvas/WheelScreen/Window/Sheet/Spin"));
        // The spin is taken from the count at the tap, not when the wheel stops: 2 becomes 1.
        Assert.Equal(1, wheel.spins);
        Assert.False(wheel.canSpin);
        // Allows up to 1200 steps of 0.02 seconds, 24 seconds of game time, for the wheel to stop
        // and pay.
        Assert.True(f.Host.StepUntil(() => wheel.canSpin, 1200, 0.02f));

        // The wheel logs the name of the segment it pays. Single fails the test if no segment paid
        // or if two did.
        var paid = f.Lines.Lines.Single(l => WheelSegments.All.Any(s => s.Name == l));
        var segment = WheelSegments.All.Single(s => s.Name == paid);
        // The balances start at zero, so the balance itself is what was earned. A reroll adds
        // spins instead, on top of the one left after this spin.
        float earned = segment.Reward switch
        {
            SpinReward.Reward.coins => gh.money,
            SpinReward.Reward.gems => gh.gems,
            SpinReward.Reward.power => gh.power,
            _ => wheel.spins - 1,
        };
        // The cast drops any fraction, so an amount of 2.7 would have to pay 2.
        Assert.Equal((int)segment.Amount, earned);
        // A tick for each peg past the needle (a spin turns at least six times round), one win.
        Assert.InRange(f.World.Audio.CountPlayed(SoundTable.WheelTick.Name), 6 * WheelSegments.All.Length, 12 * WheelSegments.All.Length);
        Assert.Equal(1, f.World.Audio.CountPlayed(SoundTable.WheelWin.Name));
    }

    [Fact]
    public void At_rest_at_any_angle_the_needle_lies_on_a_segment_and_one_pays()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        var wheel = f.Find<WheelOfFortune>();
        var needle = wheel.needle!;
        int segments = WheelSegments.All.Length;
        float sweep = 360f / segments;
        var unpaid = new List<float>();
        // Every half degree, and each border between two segments exactly.
        var angles = Enumerable.Range(0, 720).Select(i => i * 0.5f).Concat(Enumerable.Range(0, segments).Select(k => k * sweep + sweep / 2));
        foreach (float angle in angles)
        {
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            wheel.multiplier = 0;
            wheel.isStoped = true;
            // The three assignments recreate a wheel that has just stopped. Without clearing this
            // flag the needle would count as having paid at the previous angle.
            needle.once = false;
            f.Lines.Clear();
            f.Host.Step(0.02f);
            int paid = f.Lines.Lines.Count(l => WheelSegments.All.Any(s => s.Name == l));
            // Collects angles that paid nothing as well as those that paid twice, so a failure
            // lists all of them in one run.
            if (paid != 1) unpaid.Add(angle);
        }
        Assert.Empty(unpaid);
    }

    [Fact]
    public void Shop_cards_the_gems_cannot_pay_for_are_greyed_and_a_tap_on_one_that_can_pays()
    {
        // Twelve gems are exactly the first power card's price: it can be bought, the second
        // cannot, and the balance ends at zero.
        using var f = new GameFixture(prepare: s => s.SetFloat("_gems", 12));
        f.Host.StepSeconds(0.6f);
        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Shop"));
        f.Host.StepSeconds(1.0f);
        const string sheet = "ShopScreenCanvas/ShopScreen/Window/Sheet";
        Assert.Equal(new[] { true, false }, new[] { "Power0", "Power1" }.Select(c => f.Path(sheet + "/" + c + "/Price").Require<Button>().Interactable));
        Assert.Equal(0.55f, f.Path(sheet + "/Coins4").Require<UiGroup>().Alpha);
        Assert.Equal("490", Label(f, sheet + "/Coins4/Price/Cost"));
        Assert.Equal("+60000", Label(f, sheet + "/Coins4/Gives"));

        f.Host.Tap(f.Path(sheet + "/Power0/Price"));
        var gh = f.Find<GameHandler>();
        Assert.Equal((0f, 100f), (gh.gems, gh.power));
        Assert.Equal(1, f.World.Audio.CountPlayed(SoundTable.Purchase.Name));
        Assert.Equal("100", f.Path("Canvas/TopPanel/Power/Amount").Require<Label>().Text);
        f.Host.Step();
        // With no gems left, the card that was just bought is greyed on the next frame.
        Assert.False(f.Path(sheet + "/Power0/Price").Require<Button>().Interactable);
    }

    private static string Label(GameFixture f, string path) => f.Path(path).Require<Label>().Text;
}
