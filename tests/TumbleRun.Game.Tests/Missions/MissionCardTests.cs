/*
 * Checks the mission cards: their look, their progress, the count of claimable ones behind the
 * badge, claiming and resetting. The rules for single cards run in the small MissionWorld with
 * authored quests, while claiming and scrolling run in the whole game through GameFixture, with
 * taps and the wheel. Progress changes a card and the handler's count at once, but the badge may
 * follow only at the next timed save, so some tests step past it before they look.
 */
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Tests.Missions.Quests;

namespace TumbleRun.Game.Tests.Missions;

public class MissionCardTests
{
    [Fact]
    public void Cards_are_built_in_the_state_their_progress_and_claim_give_and_claimable_ones_are_counted()
    {
        // did, goal, claimed → progress label, claimable, complete look, bar
        var cases = new (int Did, int Goal, bool Claimed, string Label, bool Claimable, bool Complete, float Bar)[]
        {
            (10, 10, false, "10/10", true, true, 1f),
            (10, 10, true, "Claimed", false, true, 1f),
            (7, 10, false, "7/10", false, false, 0.7f),
            (7, 10, true, "7/10", false, false, 0.7f),
            (13, 10, false, "10/10", true, true, 1f),
        };
        // The cards have their final look as soon as the world is built, without a step. A claim
        // below the goal counts for nothing: 7 of 10 claimed looks just like 7 of 10 unclaimed.
        // Progress past the goal is cut for show, so 13 of 10 gives 10/10 and a full bar.
        using var w = new MissionWorld(cases.Select(c => Q(goal: c.Goal, did: c.Did, claimed: c.Claimed)));
        for (int i = 0; i < cases.Length; i++)
        {
            var c = cases[i];
            var card = w.Card(i);
            Assert.Equal(c.Label, card.sliderText!.Text);
            Assert.Equal(c.Claimable, card.claim!.Object.ActiveSelf);
            Assert.Equal(c.Claimable, card.notification!.ActiveSelf);
            var look = c.Complete ? (MissionsScreen.StateSprites[0], MissionsScreen.StateSprites[1]) : (MissionsScreen.StateSprites[2], MissionsScreen.StateSprites[3]);
            Assert.Equal(look, (card.UI_Images[0].Sprite, card.UI_Images[1].Sprite));
            Assert.Equal(c.Bar, card.slider!.Normalized, 4);
        }
        // The first and the last case: goal reached and not claimed.
        Assert.Equal(2, w.Handler.notification);
        Assert.True(w.Badge.ActiveSelf);
        Assert.Equal("2", w.BadgeText.Text);
    }

    [Fact]
    public void The_hook_bumps_every_card_of_the_kind_and_counts_a_card_into_the_badge_once()
    {
        using var w = new MissionWorld(new[]
        {
            Q(missionToDo.earnCoins, goal: 10, did: 9),
            Q(missionToDo.LevelUp, goal: 3),
            Q(missionToDo.LevelUp, goal: 5),
            Q(missionToDo.runMeters, goal: 1000),
        });
        w.Host.Step();
        // A handler that is on no scene object; the calls below reach the cards through its
        // missions alone.
        var gh = new GameHandler { missions = w.Handler };

        MissionProgress.Bump(gh, missionToDo.earnCoins);
        Assert.Equal(1, w.Handler.notification);
        Assert.True(w.Card(0).claim!.Object.ActiveSelf);
        // The card entered the count when it went from 9 to 10. Ten more bumps raise the amount to
        // 20 but leave the count at 1 and the label at the goal.
        for (int i = 0; i < 10; i++) MissionProgress.Bump(gh, missionToDo.earnCoins);
        Assert.Equal(1, w.Handler.notification);
        Assert.Equal((20, "10/10"), (w.Card(0).amount, w.Card(0).sliderText!.Text));

        MissionProgress.Bump(gh, missionToDo.LevelUp);
        Assert.Equal(new[] { 20, 1, 1, 0 }, w.Handler.listOfMissions.Select(c => c.amount));
        Assert.Equal("1/3", w.Card(1).sliderText!.Text);

        // The badge shows the new count at the next timed save.
        Assert.False(w.Badge.ActiveSelf);
        // The save timer runs for 10 s of game time, so 10.5 s takes in the next save.
        w.Host.StepSeconds(10.5f);
        Assert.True(w.Badge.ActiveSelf);
        Assert.Equal("1", w.BadgeText.Text);
    }

    [Fact]
    public void A_single_run_completes_only_the_boost_missions_whose_goal_it_reached()
    {
        using var w = new MissionWorld(new[] { Q(missionToDo.CollectBoosts, goal: 5), Q(missionToDo.CollectBoosts, goal: 3), Q(missionToDo.pickUpBoosts, goal: 3) });
        w.Host.Step();
        var gh = new GameHandler { missions = w.Handler };

        // A run of 4 reaches the goal of 3 but not that of 5, whose card stays at 0 with no
        // partial progress. The amount is set to the goal, not to the run's 4, and the
        // pickUpBoosts card is of another kind.
        MissionProgress.CompleteSingleRun(gh, 4);
        Assert.Equal(new[] { 0, 3, 0 }, w.Handler.listOfMissions.Select(c => c.amount));
        Assert.Equal(1, w.Handler.notification);

        // 9 completes the goal of 5. The card already at 3 is not counted again, so the count goes
        // from 1 to 2.
        MissionProgress.CompleteSingleRun(gh, 9);
        Assert.Equal(new[] { 5, 3, 0 }, w.Handler.listOfMissions.Select(c => c.amount));
        Assert.Equal(2, w.Handler.notification);
    }

    [Fact]
    public void Claiming_on_the_missions_screen_pays_the_reward_and_lowers_the_badge()
    {
        var folder = Directory.CreateTempSubdirectory("tumblerun-test-").FullName;
        // The second mission of the catalogue complete, not yet claimed.
        var saved = Added(D(0), D(0), D(0), D(0), D(0), D(0), D(0), D(0), D(0), D(0));
        // The goal is read from the catalogue, so the card starts claimable whatever that goal is.
        saved[1].amount = Scene.MissionCatalogue.Create()[1].amountToDo;
        File.WriteAllBytes(folder + "/quests.json", Classic.Serialize(saved));
        using var f = new GameFixture(dataFolder: folder);
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var mh = gh.missions!;
        var card = mh.listOfMissions[1];
        Assert.Equal(1, card.mh!.notification);
        Assert.True(f.Path("Canvas/MainMenu/Buttons/Missions/Badge").ActiveSelf);
        float gems = gh.gems;

        OpenMissions(f);
        // Drops what was recorded while the screen opened, so that the list below holds only the
        // sounds of the tap on Claim.
        f.World.Audio.ClearRecord();
        f.Host.Tap(card.claim!.Object);

        Assert.Equal(new[] { Scene.SoundTable.Button.Name, Scene.SoundTable.MissionClaim.Name }, f.World.Audio.Played.Select(p => p.Name));
        Assert.Equal(gems + card.reward, gh.gems);
        Assert.Equal(0, mh.notification);
        Assert.False(f.Path("Canvas/MainMenu/Buttons/Missions/Badge").ActiveSelf);
        Assert.Equal(("Claimed", false, false, true), (card.sliderText!.Text, card.claim.Object.ActiveSelf, card.notification!.ActiveSelf, card.claimed));
        Assert.Equal(10, gh.rp!.Object.ChildCount);
        // The icons fly over the sheet: the fly-out is drawn after the missions screen.
        var canvases = f.World.Ui.Canvases.ToList();
        // The place of the object's canvas in the list of canvases; a higher one is drawn later.
        int DrawIndex(SceneObject o) => canvases.IndexOf(o.GetComponentInParent<Canvas>()!);
        Assert.True(DrawIndex(gh.rp.Object) > DrawIndex(f.Path("MissionsScreenCanvas/MissionsScreen")));

        // A claim the button did not offer still never takes the badge below zero.
        mh.listOfMissions[0].Claim();
        Assert.Equal(0, mh.notification);

        // The sheet goes back out with the close button.
        f.Host.Tap(f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet/Close"));
        f.Host.StepSeconds(0.6f);
        Assert.False(f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet").ActiveSelf);
        Assert.False(f.Path("MissionsScreenCanvas/MissionsScreen/Window/Backdrop").ActiveSelf);
    }

    /// <summary>Waits for the opening reveal, taps the Missions button and waits for the sheet.</summary>
    private static void OpenMissions(GameFixture f)
    {
        var sheet = f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet");
        Assert.False(sheet.ActiveSelf);
        f.Host.StepSeconds(0.6f);
        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Missions"));
        f.Host.StepSeconds(0.6f);
        Assert.True(sheet.ActiveInHierarchy);
        // The slide is over, so positions read or tapped from here on are those at rest.
        Assert.Equal(Ui.SheetShown, sheet.Require<UiRect>().AnchoredPosition);
    }

    [Fact]
    public void The_list_scrolls_exactly_far_enough_to_show_the_last_card()
    {
        using var f = new GameFixture();
        OpenMissions(f);
        var list = f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet/List").Require<UiRect>().ScreenRect;
        var cards = f.Find<GameHandler>().missions!.listOfMissions;
        Assert.True(cards.Count >= 8);
        // Screen y grows downwards: the last card starts below the list's lower edge and is out of
        // sight until the list scrolls.
        Assert.True(cards[^1].Object.Require<UiRect>().ScreenRect.Y > list.Y + list.Height);

        f.Host.MovePointer(list.Center.X, list.Center.Y);
        // Far more than the list can scroll, so the offset stops at its end. The gap under the
        // last card must then lie between 0 and 20.
        f.Host.Input.Scroll(-100);
        f.Host.Step();
        f.Host.Step();
        var last = cards[^1].Object.Require<UiRect>().ScreenRect;
        Assert.InRange(list.Y + list.Height - (last.Y + last.Height), 0f, 20f);
        Assert.True(cards[0].Object.Require<UiRect>().ScreenRect.Y < list.Y);
    }

    [Fact]
    public void A_reset_zeroes_every_card_at_once_and_reaches_the_file_at_the_next_timed_save()
    {
        var old = Added(D(10, true), D(10), D(4));
        using var w = new MissionWorld(new[] { Q(), Q(), Q() },
            prepareFolder: folder => File.WriteAllBytes(folder + "/quests.json", Classic.Serialize(old)));
        w.Host.Step();
        // Only the second entry counts: the first is claimed and the third is at 4 of 10.
        Assert.Equal(1, w.Handler.notification);
        // A copy, because the reset puts new cards in the list and the old ones are looked at
        // after the next step.
        var before = w.Handler.listOfMissions.ToArray();

        w.Handler.ResetMissions();
        Assert.Equal(0, w.Handler.notification);
        Assert.False(w.Badge.ActiveSelf);
        Assert.All(w.Handler.listOfMissions, c =>
        {
            Assert.Equal((0, false, "0/10", false), (c.amount, c.claimed, c.sliderText!.Text, c.claim!.Object.ActiveSelf));
        });
        // The quests the cards are built from are cleared too, not only the cards.
        Assert.All(w.Handler.missions, q => Assert.Equal((0, false), (q.did, q.claimed)));
        Assert.Equal(Classic.Serialize(old), File.ReadAllBytes(w.QuestsPath));

        w.Host.Step();
        Assert.All(before, c => Assert.True(c.Object.IsRemoved));
        // Counted after a step, when the old cards are known to be gone, so only the three new
        // ones remain.
        Assert.Equal(3, w.Handler.content!.ChildCount);
        w.Host.StepSeconds(10.5f);
        Assert.Equal(new[] { (0, false), (0, false), (0, false) },
            Pairs(Classic.Deserialize<List<MissionData>>(File.ReadAllBytes(w.QuestsPath))));
    }
}
