/*
 * Checks which flat areas hear of each other, by running small scenes headless and reading back
 * what each object's ContactLog recorded. The scene callback makes the objects and passes them out
 * through captured variables, so they are usable only once Host has returned. Stepping the host
 * fills the Stays lists, which grow until a test clears them. One test counts reports between
 * still shapes, the other turns wedges past a needle.
 */
using System.Numerics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Platform.Tests.Physics.PhysicsFixture;

namespace TumbleRun.Platform.Tests.Physics;

public class Area2DTests
{
    private static SceneObject Area(World w, string name, Vector2 at, params Vector2[] points)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<Area2D>().Points = points;
        o.AddComponent<ContactLog>();
        return o;
    }

    /// <summary>
    /// The object's position is the corner with the smallest x and y, not the centre: size 10 at
    /// (105, 105) covers 105 to 115.
    /// </summary>
    private static Vector2[] Square(float size) => new[] { new Vector2(0, 0), new Vector2(size, 0), new Vector2(size, size), new Vector2(0, size) };

    [Fact]
    public void Only_overlapping_pairs_report_stay_to_both_objects_after_every_step()
    {
        SceneObject? a = null, touching = null, diamond = null, far = null;
        using var host = Host(w =>
        {
            a = Area(w, "A", new Vector2(100, 100), Square(10));
            touching = Area(w, "Touching", new Vector2(105, 105), Square(10));
            // Its box overlaps A's box, the diamond itself stays clear of A's corner.
            diamond = Area(w, "Diamond", new Vector2(116, 116),
                new Vector2(-7, 0), new Vector2(0, -7), new Vector2(7, 0), new Vector2(0, 7));
            far = Area(w, "Far", new Vector2(400, 400), Square(10));
        });
        host.StepFrames(5, 0.02f);

        var fromA = a!.Require<ContactLog>().Stays;
        Assert.Equal(5, fromA.Count);
        Assert.All(fromA, s => Assert.Same(touching!.Require<Area2D>(), s));
        var fromTouching = touching!.Require<ContactLog>().Stays;
        // The touching square also reaches into the diamond.
        Assert.Equal(5, fromTouching.Count(s => s.Object == a));
        // In |x| + |y| the square's corner (115, 115) is 2 from the diamond's centre, within its
        // reach of 7; A's corner (110, 110) is 12 away.
        Assert.Equal(5, fromTouching.Count(s => s.Object == diamond));
        Assert.DoesNotContain(diamond!.Require<ContactLog>().Stays, s => s.Object == a);
        Assert.Empty(far!.Require<ContactLog>().Stays);
    }

    [Fact]
    public void Needle_hears_of_the_wedge_under_it_as_the_wheel_turns()
    {
        const int wedges = 4;
        SceneObject? needle = null, wheel = null;
        using var host = Host(w =>
        {
            // A needle hanging into the top of the wheel, 60 to 80 pixels from its hub.
            needle = Area(w, "Needle", new Vector2(270, 220), new Vector2(-5, 0), new Vector2(5, 0), new Vector2(0, 20));
            wheel = w.CreateObject("Wheel");
            wheel.Transform.LocalPosition = new Vector3(270, 300, 0);
            // With 30° steps the nearest wedge edge stays at least 15° from the needle's middle,
            // and the needle spans under 4° to either side, so just one wedge is under it.
            wheel.AddComponent<FixedSpinner>().DegreesPerStep = 30;
            for (int k = 0; k < wedges; k++)
            {
                // Wedge 0 spans −135° to −45°, so its middle starts at −90°, straight up the
                // screen.
                float from = (k * 90 - 135) * MathF.PI / 180, to = from + MathF.PI / 2;
                var wedge = wheel.AddChild("Wedge" + k);
                wedge.AddComponent<Area2D>().Points = new[]
                {
                    Vector2.Zero,
                    150 * new Vector2(MathF.Cos(from), MathF.Sin(from)),
                    150 * new Vector2(MathF.Cos(to), MathF.Sin(to)),
                };
                wedge.AddComponent<ContactLog>();
            }
        });

        var seen = new HashSet<string>();
        for (int step = 0; step < 12; step++)
        {
            // Emptied before the step, the logs hold this step's reports only, which the
            // single-report check needs.
            foreach (var log in host.World.Roots.SelectMany(r => r.GetComponentsInChildren<ContactLog>())) log.Stays.Clear();
            host.Step(0.02f);

            // The wedge whose middle points most nearly up the screen (−y) is under the needle.
            var expected = Enumerable.Range(0, wedges).Select(k => wheel!.Child("Wedge" + k)!)
                .OrderBy(wd => Vector3.Transform(MiddleOf(wd), wd.Transform.Rotation).Y)
                .First();
            var report = Assert.Single(needle!.Require<ContactLog>().Stays);
            Assert.Same(expected, report.Object);
            // Neighbouring wedges share edges, so they report one another too.
            foreach (var log in wheel!.GetComponentsInChildren<ContactLog>())
                Assert.Equal(log.Object == expected ? 1 : 0, log.Stays.Count(s => s.Object == needle));
            seen.Add(expected.Name);
        }
        // Twelve steps of 30° make one full turn, three steps for each wedge.
        Assert.Equal(wedges, seen.Count);
    }

    private static Vector3 MiddleOf(SceneObject wedge)
    {
        var p = wedge.Require<Area2D>().Points;
        // p[0] is the hub at zero, so the two rim corners sum to a vector along the middle: (0,
        // −1, 0) for wedge 0, before the caller applies the wheel's rotation.
        return Vector3.Normalize(new Vector3(p[1] + p[2], 0));
    }
}
