/*
 * Runs the same steps on a SaveList and on the framework's List<T> and compares contents, capacity
 * and change counter after each one. The scripts feed one theory, where Oracle.VersionOf supplies
 * the standard list's counter. The other tests build a SaveList from stored parts, index past its
 * items and change it while it is enumerated.
 */
using TumbleRun.Platform.Storage;

namespace TumbleRun.Platform.Tests.Storage;

public class SaveListTests
{
    // Steps run on the standard list and on ours; capacity and counter must agree after each one.
    public static TheoryData<string, int, string> Scripts => new()
    {
        { "adds from empty", 0, "a a a a a a a a a a a a a a a a a" },
        { "adds into a given capacity", 3, "a a a a a a a" },
        { "sets and clears", 0, "a a a s0 s2 c a s0 c c a a a a a" },
        { "a zero capacity start", 0, "c a c a" },
    };

    /// <summary>
    /// Seventeen adds from empty take the standard list through capacities 4, 8, 16 and 32; a start
    /// of 3 grows to 6 and then 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Capacity_and_counter_follow_the_standard_list(string what, int capacity, string script)
    {
        _ = what;
        var standard = new List<int>(capacity);
        var ours = new SaveList<int>(capacity);
        int value = 0;
        foreach (var step in script.Split(' '))
        {
            // A new number for each step, so a set that went to the wrong slot shows up in the
            // contents.
            value++;
            switch (step[0])
            {
                case 'a': standard.Add(value); ours.Add(value); break;
                // The index is a single digit and must lie below the current count, or the
                // standard list throws first.
                case 's': int i = step[1] - '0'; standard[i] = value; ours[i] = value; break;
                case 'c': standard.Clear(); ours.Clear(); break;
            }
            Assert.Equal(standard, ours);
            Assert.Equal((standard.Capacity, Oracle.VersionOf(standard)), (ours.Capacity, ours.Version));
        }
    }

    [Fact]
    public void A_list_as_read_keeps_its_capacity_and_counter_and_counts_on()
    {
        var list = new SaveList<int>([1, 2, 3], capacity: 16, version: int.MaxValue);
        Assert.Equal((3, 16, int.MaxValue), (list.Count, list.Capacity, list.Version));
        list.Add(4); // the counter wraps as the standard list's does
        Assert.Equal((4, 16, int.MinValue), (list.Count, list.Capacity, list.Version));

        Assert.Throws<ArgumentException>(() => new SaveList<int>([1, 2, 3], capacity: 2, version: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SaveList<int>([], capacity: -1, version: 0));
    }

    [Fact]
    public void Indexes_outside_the_items_are_refused_even_within_the_capacity()
    {
        var list = new SaveList<bool>(8);
        list.Add(true);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1] = true);
        // Only the one Add was counted; the refused set left the counter alone.
        Assert.Equal(1, list.Version);
    }

    [Fact]
    public void Enumerating_while_the_list_changes_fails_as_the_standard_list_does()
    {
        var list = new SaveList<int>();
        list.Add(1);
        list.Add(2);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (int x in list) list.Add(x);
        });
    }
}
