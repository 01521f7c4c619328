/*
 * Plays the missions sheet in the whole game with pointer input and judges it by what is active,
 * by the scroll offset and by rectangles on the screen. Each test starts from Opened, which hands
 * over a game whose sheet has finished sliding in. Input takes effect in a following step, so each
 * check comes after a step or after the 0.6 s that a slide is given.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests.Missions;

/// <summary>The missions sheet as a player handles it: wheel, taps off the sheet, a claimable card's look.</summary>
public class MissionsSheetTests
{
    private const string Sheet = "MissionsScreenCanvas/MissionsScreen/Window/Sheet";

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The first wait lets the opening
    /// reveal end before the tap, the second lets the sheet slide in.
    /// </summary>
    private static GameFixture Opened()
    {
        var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Missions"));
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Path(Sheet).ActiveInHierarchy);
        return f;
    }

    [Fact]
    public void The_wheel_over_a_card_scrolls_the_list_and_back()
    {
        using var f = Opened();
        var list = f.Path(Sheet + "/List");
        var view = list.Require<ScrollView>();
        Assert.True(view.MaxOffset > 0, "the catalogue is longer than the sheet");
        // The pointer goes over a card, not over the list itself, so the wheel has to reach the
        // ScrollView through its child.
        var card = f.Path(Sheet + "/List/Content").Transform.GetChild(1).Object;
        f.Host.MovePointer(card.Require<UiRect>().ScreenRect.Center.X, card.Require<UiRect>().ScreenRect.Center.Y);
        f.Host.Input.Scroll(-2);
        f.Host.Step();
        Assert.True(view.Offset > 100, $"offset {view.Offset}");
        // More than the 2 scrolled before, so the offset has to stop at 0 and not go below it.
        f.Host.Input.Scroll(5);
        f.Host.Step();
        Assert.Equal(0, view.Offset);
    }

    [Theory]
    [InlineData(270, 60)]    // on the top bar, over the tap-to-play area below it
    [InlineData(4, 600)]     // the strip beside the sheet
    [InlineData(270, 122)]   // the band between the top bar and the sheet
    public void A_tap_off_the_sheet_closes_it_and_starts_no_run(float x, float y)
    {
        using var f = Opened();
        f.Host.Tap(new Vector2(x, y));
        f.Host.StepSeconds(0.6f);
        Assert.False(f.Path(Sheet).ActiveInHierarchy);
        Assert.False(f.Find<Player>().Enabled);
        Assert.True(f.Path("Canvas/TapToPlay").ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_on_the_sheet_keeps_it_open()
    {
        using var f = Opened();
        var sheet = f.Path(Sheet).Require<UiRect>().ScreenRect;
        // Measured from the sheet's own rectangle, so the point stays on the sheet if the layout
        // moves.
        f.Host.Tap(new Vector2(sheet.X + 30, sheet.Y + 300));
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Path(Sheet).ActiveInHierarchy);
    }

    [Fact]
    public void On_a_claimable_card_the_marker_shows_whole_and_claim_keeps_clear_of_the_reward_pad()
    {
        using var f = Opened();
        var clip = f.Path(Sheet + "/List").Require<UiRect>().ScreenRect;
        var content = f.Path(Sheet + "/List/Content").Transform;
        for (int i = 0; i < 2; i++)
        {
            var card = content.GetChild(i).Object;
            // Switched on by hand, which gives the layout of a claimable card without any saved
            // progress.
            card.Find("Marker")!.SetActive(true);
            card.Find("Claim")!.SetActive(true);
        }
        f.Host.Step();
        for (int i = 0; i < 2; i++)
        {
            var card = content.GetChild(i).Object;
            var marker = Rect(card, "Marker");
            Assert.True(clip.Contains(marker.Min) && clip.Contains(marker.Max), $"marker {marker} outside the list {clip}");
            var claim = Rect(card, "Claim");
            var pad = Rect(card, "Reward");
            // Screen y grows downwards, so this asks that Claim begins at or below the lower edge
            // of the pad; the next check keeps it within the card.
            Assert.True(claim.Y >= pad.Y + pad.Height, $"claim {claim} over the pad {pad}");
            var face = card.Require<UiRect>().ScreenRect;
            Assert.True(claim.Y + claim.Height <= face.Y + face.Height, $"claim {claim} past the card {face}");
        }
    }

    private static RectF Rect(SceneObject card, string name) => card.Find(name)!.Require<UiRect>().ScreenRect;
}
