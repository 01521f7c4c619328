/*
 * Checks which runners are owned, which one is in use, and how both survive reloads, quits and
 * damaged files. Ownership is a list of flags in characters.json, and the runner in use is the
 * "character" setting. Tests put either in place before the world starts, act through the roster,
 * then compare the file with bytes from the classic serializer. Those bytes include the list's
 * capacity and version, so an expected list must go through the same adds and sets as the roster's
 * own, even sets that change no value.
 */
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Tests.Missions;
using static TumbleRun.Game.Tests.Economy.Flags;

namespace TumbleRun.Game.Tests.Economy;

public class RosterTests
{
    [Fact]
    public void A_first_start_writes_the_defaults_and_shows_the_first_runner_with_select_only()
    {
        using var w = new EconomyWorld(characters: 5);

        // One flag for each of the five runners, with the first owned from the start.
        var expected = Added(Of("10000"));
        Assert.Equal(Classic.Serialize(expected), File.ReadAllBytes(w.CharactersPath));
        var back = Classic.Deserialize<List<bool>>(File.ReadAllBytes(w.CharactersPath));
        // Count, capacity and version: five adds grow the capacity from 4 to 8 and raise the
        // version to 5.
        Assert.Equal((5, 8, 5), (back.Count, back.Capacity, Classic.VersionOf(back)));
        Assert.Equal(1, w.Lines.Count("saved characters"));
        Assert.Equal("Runner0", w.ModelName);
        Assert.Equal((false, false, true),
            (w.Roster.buyCoins!.Object.ActiveSelf, w.Roster.buyGems!.Object.ActiveSelf, w.Roster.select!.Object.ActiveSelf));
    }

    /// <summary>
    /// The rows follow 50 * i * i coins and 4 * i * i gems, with gems capped at 64. Runner 3 costs
    /// 450 and 36; runner 4 reaches the cap at 4 * 16 = 64, and runner 7 stays there.
    /// </summary>
    [Theory]
    [InlineData(1, "50", "4")]
    [InlineData(3, "450", "36")]
    [InlineData(4, "800", "64")]
    [InlineData(7, "2450", "64")]
    [InlineData(8, "3200", "64")]
    public void Browsing_to_a_runner_not_owned_shows_both_buy_buttons_with_its_prices(int i, string coins, string gems)
    {
        // Nine runners, so that index 8 in the last row exists and browsing does not wrap before
        // it.
        using var w = new EconomyWorld(characters: 9);
        for (int n = 0; n < i; n++) w.Roster.Next();

        Assert.Equal("Runner" + i, w.ModelName);
        Assert.Equal((coins, gems), (w.Roster.buyCoinsText!.Text, w.Roster.buyGemsText!.Text));
        Assert.Equal((true, true, false),
            (w.Roster.buyCoins!.Object.ActiveSelf, w.Roster.buyGems!.Object.ActiveSelf, w.Roster.select!.Object.ActiveSelf));
    }

    [Fact]
    public void Browsing_wraps_around_both_ends_and_leaves_the_runner_in_use()
    {
        using var w = new EconomyWorld(characters: 6);
        w.Roster.Prev();
        Assert.Equal(("Runner5", 5), (w.ModelName, w.Roster.index));
        w.Roster.Next();
        Assert.Equal(("Runner0", 0), (w.ModelName, w.Roster.index));
        Assert.Equal(0, w.Roster.selected);
        // The step gives the models replaced while browsing a frame to leave the player before its
        // children are counted.
        w.Host.Step(0.02f);
        // Only the shown model is left on the player.
        Assert.Single(w.Gh.Object.Transform.Children, t => t.Object.Name.StartsWith("Runner", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 450f)]
    [InlineData(true, 36f)]
    public void Buying_with_exactly_the_price_owns_selects_stores_presses_back_and_counts_a_new_skin(bool withGems, float price)
    {
        // The balance equals runner 3's price, 450 coins or 36 gems, so this tests the edge where
        // the price is just met.
        using var w = new EconomyWorld(characters: 5, prepare: s => { s.SetFloat(withGems ? "_gems" : "_money", price); });
        w.Reload();
        for (int n = 0; n < 3; n++) w.Roster.Next();
        (withGems ? w.Roster.buyGems! : w.Roster.buyCoins!).Invoke();

        Assert.Equal(0f, withGems ? w.Gh.gems : w.Gh.money);
        Assert.Equal("0", (withGems ? w.GemsText : w.CoinsText).Text);
        // The default of -1 tells a stored zero from a value that was not written. The "character"
        // check below works the same way.
        Assert.Equal(0f, w.Store.GetFloat(withGems ? "_gems" : "_money", -1));
        Assert.True(w.Roster.characterBought[3]);
        Assert.Equal(3, w.Roster.selected);
        Assert.Equal(3, w.Store.GetInt("character", -1));
        Assert.Equal(1, w.BackPresses);
        Assert.Equal(1, w.Card(missionToDo.BuyNewSkin).amount);
        // Spending coins must not move the mission for earning them.
        Assert.Equal(0, w.Card(missionToDo.earnCoins).amount);
    }

    /// <summary>
    /// Both rows fall just short of runner 3's price, by half a coin and by one gem. The fraction
    /// shows that a balance is not rounded up to meet the price.
    /// </summary>
    [Theory]
    [InlineData(false, 449.5f)]
    [InlineData(true, 35f)]
    public void Too_little_buys_nothing(bool withGems, float have)
    {
        using var w = new EconomyWorld(characters: 5, prepare: s => { s.SetFloat(withGems ? "_gems" : "_money", have); });
        w.Reload();
        for (int n = 0; n < 3; n++) w.Roster.Next();
        (withGems ? w.Roster.buyGems! : w.Roster.buyCoins!).Invoke();

        Assert.Equal(have, withGems ? w.Gh.gems : w.Gh.money);
        Assert.False(w.Roster.characterBought[3]);
        Assert.Equal((0, 0, 0), (w.Roster.selected, w.BackPresses, w.Card(missionToDo.BuyNewSkin).amount));
        // Getting the default back shows that a refused purchase leaves the setting unwritten,
        // although the selection in memory is 0.
        Assert.Equal(-1, w.Store.GetInt("character", -1));
    }

    [Fact]
    public void Leaving_the_roster_puts_the_runner_in_use_back_and_binds_the_buttons_to_it()
    {
        using var w = new EconomyWorld(characters: 5, prepare: s => s.SetFloat("_money", 10_000));
        w.Reload();
        w.Roster.Next();
        w.Roster.buyCoins!.Invoke(); // runner 1 now in use
        w.Roster.Next();
        w.Roster.Next();
        Assert.Equal("Runner3", w.ModelName);

        w.Roster.Out();
        // Out brings back the model and the browsing index together, so the next browse starts
        // from the runner in use.
        Assert.Equal(("Runner1", 1), (w.ModelName, w.Roster.index));
        Assert.True(w.Roster.select!.Object.ActiveSelf);
        Assert.Equal("CharacterOut", w.Roster.Object.FirstChild!.GetComponent<TumbleRun.Platform.Animation.Animator>()!.CurrentState);
        // The hidden buy button is bound to runner 1 (owned: buying it again costs its price, nothing else changes).
        float before = w.Gh.money;
        w.Roster.buyCoins.Invoke();
        // A cost of 50 is runner 1's price. Had the button still been bound to runner 3, it would
        // have taken 450 and set that runner's flag.
        Assert.Equal(before - 50, w.Gh.money);
        Assert.False(w.Roster.characterBought[3]);
    }

    [Fact]
    public void A_purchase_is_written_at_once_as_the_standard_list_would_hold_it_and_again_by_the_timed_save()
    {
        using var w = new EconomyWorld(characters: 5, prepare: s => s.SetFloat("_gems", 100));
        w.Roster.Next();
        w.Roster.Next();
        // Drops the line from the save at startup, so the counts below start with the purchase.
        w.Lines.Clear();
        w.Roster.buyGems!.Invoke();
        w.World.Saves.Writer.Flush(); // the purchase's write, queued at once
        var standard = Added(Of("10000"));
        // Setting a flag raises the list's version from 5 to 6, the number checked below.
        standard[2] = true;
        Assert.Equal(1, w.Lines.Count("saved characters"));
        Assert.Equal(Classic.Serialize(standard), File.ReadAllBytes(w.CharactersPath));
        Assert.Equal(6, Classic.VersionOf(Classic.Deserialize<List<bool>>(File.ReadAllBytes(w.CharactersPath))));

        // Selecting a runner already owned writes nothing at once; the timed save writes the
        // list as it stands, the selection's set counted.
        w.Roster.SelectChar(0);
        Assert.Equal(1, w.Lines.Count("saved characters"));
        // The flag is already true, so no value changes, but the set moves the version from 6 to 7
        // and with it the bytes expected in the file.
        standard[0] = true;
        // Just over ten seconds of frames, enough for the timed save to come round once.
        w.Host.StepSeconds(10.1f, 0.02f);
        Assert.Equal(2, w.Lines.Count("saved characters"));
        Assert.Equal(Classic.Serialize(standard), File.ReadAllBytes(w.CharactersPath));
    }

    [Theory]
    [InlineData("a scene reload")]
    [InlineData("the game quitting")]
    public void Changes_since_the_last_write_are_saved_before_a_scene_reload_and_at_a_quit_and_an_unchanged_list_is_not_rewritten(string moment)
    {
        using var w = new EconomyWorld(characters: 5, prepare: s => s.SetFloat("_gems", 100));
        w.Roster.Next();
        w.Roster.buyGems!.Invoke(); // written at once
        w.Roster.SelectChar(1);      // owned already: only the list's counter moves
        var standard = Added(Of("10000"));
        standard[1] = true;
        // The repeated set is intended: the purchase sets the flag once and SelectChar sets it
        // again, which brings the version to 7.
        standard[1] = true;
        // Finishes the purchase's write before the log is cleared, so its line cannot be counted
        // with the saves that follow.
        w.World.Saves.Writer.Flush();
        w.Lines.Clear();

        // A reload saves the pending change and then writes once more at the new start, giving two
        // lines; a quit gives one.
        if (moment == "a scene reload") w.Reload();
        else w.Host.Dispose();
        Assert.Equal(Classic.Serialize(standard), File.ReadAllBytes(w.CharactersPath));
        // The reload's own start writes the file again.
        Assert.Equal(moment == "a scene reload" ? 2 : 1, w.Lines.Count("saved characters"));

        if (moment != "a scene reload") return;
        w.Lines.Clear();
        w.Reload();
        // Nothing changed since the last write, so leaving the scene saves nothing and the single
        // line comes from the new start.
        Assert.Equal(1, w.Lines.Count("saved characters"));
        Assert.True(w.Roster.characterBought[1]);
    }

    [Fact]
    public void A_file_from_the_classic_serializer_with_spare_slots_loads_its_flags_and_is_written_back_unchanged()
    {
        // Room for eight with five flags in use: loading has to return five flags, not the three
        // spare slots as well.
        var eightSlots = new List<bool>(8);
        foreach (var f in Of("10110")) eightSlots.Add(f);
        byte[] written = Classic.Serialize(eightSlots);
        using var w = new EconomyWorld(characters: 5, prepareFolder: d => File.WriteAllBytes(d + "/characters.json", written));

        Assert.Equal(Of("10110"), w.Roster.characterBought.ToArray());
        // Equal bytes mean that loading kept the capacity and version, and that no flag was set on
        // the way.
        Assert.Equal(written, File.ReadAllBytes(w.CharactersPath));
    }
}

/// <summary>
/// Covers two kinds of file: those that cannot be read, which are moved aside and replaced by the
/// defaults, and readable ones that do not fit the roster or the stored selection, which are
/// adapted without being set aside.
/// </summary>
public class BadCharactersFileTests
{
    private static readonly byte[] Good = Classic.Serialize(Flags.Added(Flags.Of("11010")));

    /// <summary>
    /// Cases go by name to keep test output readable. Each name needs its own arm in Make, which
    /// throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "empty", "truncated", "random bytes", "a list of ints", "a string", "a list of missions" };

    /// <summary>
    /// The first three cases are not whole serializer streams. The last three are, but hold another
    /// type, so they must be refused for what they contain. The fixed seed gives the same 200
    /// random bytes in each run.
    /// </summary>
    private static byte[] Make(string name) => name switch
    {
        "empty" => Array.Empty<byte>(),
        "truncated" => Good[..(Good.Length - 3)],
        "random bytes" => new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 200),
        "a list of ints" => Classic.Serialize(new List<int> { 1, 1, 0 }),
        "a string" => Classic.Serialize("characters"),
        "a list of missions" => Classic.Serialize(Quests.Added(Quests.D(1), Quests.D(2))),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_with_one_line_and_the_defaults_are_used(string name)
    {
        byte[] bad = Make(name);
        // Runner 1 is stored as the one in use, so the test also sees the selection fall back when
        // the defaults take its ownership away.
        using var w = new EconomyWorld(characters: 5, prepare: s => s.SetInt("character", 1),
            prepareFolder: d => File.WriteAllBytes(d + "/characters.json", bad));

        // A bad file is expected input: it is reported by one log line and does not count as an
        // error.
        Assert.Equal(0, w.World.ErrorCount);
        var aside = Directory.GetFiles(w.DataFolder, "characters.json.bad-*");
        Assert.Single(aside);
        // The file set aside must hold the original bytes unchanged, so nothing of it is lost when
        // the defaults are written.
        Assert.Equal(bad, File.ReadAllBytes(aside[0]));
        Assert.Single(w.Lines.Lines, l => l.StartsWith("characters.json could not be read", StringComparison.Ordinal));
        Assert.Equal(Classic.Serialize(Flags.Added(Flags.Of("10000"))), File.ReadAllBytes(w.CharactersPath));
        // Runner 1 is not owned under the defaults, so the first one runs.
        Assert.Equal(("Runner0", 0), (w.ModelName, w.Roster.selected));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_kept_aside_and_never_written_over()
    {
        // A link that points to itself exists as a directory entry, but opening it fails, which
        // gives an open error without relying on file permissions.
        using var w = new EconomyWorld(characters: 5, prepareFolder: d => File.CreateSymbolicLink(d + "/characters.json", d + "/characters.json"));

        var aside = Assert.Single(Directory.GetFileSystemEntries(w.DataFolder, "characters.json.bad-*"));
        // The entry set aside is still a link to the old path, which shows that the link itself
        // was moved rather than read and copied.
        Assert.Equal(w.CharactersPath, new FileInfo(aside).LinkTarget);
        Assert.Single(w.Lines.Lines, l => l.StartsWith("characters.json could not be read (", StringComparison.Ordinal));
        // The path now holds an ordinary file with the defaults, so it can be read again.
        Assert.Equal(Classic.Serialize(Flags.Added(Flags.Of("10000"))), File.ReadAllBytes(w.CharactersPath));
    }

    [Fact]
    public void Fewer_flags_than_runners_are_padded_as_not_owned_and_the_first_is_always_owned()
    {
        var two = Flags.Added(false, true);
        using var w = new EconomyWorld(characters: 5, prepareFolder: d => File.WriteAllBytes(d + "/characters.json", Classic.Serialize(two)));

        Assert.Equal(Flags.Of("11000"), w.Roster.characterBought.ToArray());
        var expected = Flags.Added(false, true);
        // Repeats the roster's repair: three adds bring the version from 2 to 5, and setting the
        // first flag makes it 6. Leaving out that set would change the expected bytes.
        for (int i = 0; i < 3; i++) expected.Add(false);
        expected[0] = true;
        Assert.Equal(Classic.Serialize(expected), File.ReadAllBytes(w.CharactersPath));
    }

    [Fact]
    public void More_flags_than_runners_are_kept_and_written_back()
    {
        // Flags 5 and 6 have no runner in this roster of five, yet they must survive the rewrite.
        var seven = Flags.Added(Flags.Of("1000011"));
        using var w = new EconomyWorld(characters: 5, prepareFolder: d => File.WriteAllBytes(d + "/characters.json", Classic.Serialize(seven)));
        Assert.Equal(Classic.Serialize(seven), File.ReadAllBytes(w.CharactersPath));
        w.Roster.Prev();
        // Browsing back from the first runner wraps to the last of the five runners, not to the
        // last of the seven flags.
        Assert.Equal("Runner4", w.ModelName);
    }

    [Theory]
    [InlineData(9, 0)]   // beyond the roster
    [InlineData(-1, 0)]
    [InlineData(2, 0)]   // on the roster, not owned
    [InlineData(3, 3)]   // owned
    public void A_stored_runner_off_the_roster_or_not_owned_runs_as_the_first(int stored, int runs)
    {
        // Runners 0 and 3 are owned, so the stored 2 is on the roster but refused, and 3 is
        // accepted.
        var flags = Flags.Added(Flags.Of("10010"));
        using var w = new EconomyWorld(characters: 5, prepare: s => s.SetInt("character", stored),
            prepareFolder: d => File.WriteAllBytes(d + "/characters.json", Classic.Serialize(flags)));
        Assert.Equal(0, w.World.ErrorCount);
        // Selection, browsing index and shown model must agree, whether the stored runner was
        // accepted or replaced by the first.
        Assert.Equal((runs, runs, "Runner" + runs), (w.Roster.selected, w.Roster.index, w.ModelName));
    }
}
