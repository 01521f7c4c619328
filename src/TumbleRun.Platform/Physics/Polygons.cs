/*
 * Two convex polygons overlap unless some edge normal of either one shows a gap between their
 * projections, so the test runs once with each polygon supplying the edges.
 */
using System.Numerics;

namespace TumbleRun.Platform.Physics;

/// <summary>Overlap of convex polygons by the separating axis test.</summary>
internal static class Polygons
{
    public static bool Overlap(Vector2[] a, int na, Vector2[] b, int nb) =>
        !Separated(a, na, b, nb) && !Separated(b, nb, a, na);

    /// <summary>True when an edge normal of <paramref name="a"/> separates the two.</summary>
    private static bool Separated(Vector2[] a, int na, Vector2[] b, int nb)
    {
        if (na < 2) return false;
        for (int i = 0; i < na; i++)
        {
            var p = a[i];
            var q = a[i + 1 == na ? 0 : i + 1];
            // The edge (0,0) to (10,0) gives (0,-10); its length doesn't matter, as both
            // projections scale alike.
            var axis = new Vector2(q.Y - p.Y, p.X - q.X);
            if (axis == Vector2.Zero) continue;
            Project(a, na, axis, out float minA, out float maxA);
            Project(b, nb, axis, out float minB, out float maxB);
            // Strict comparisons, so polygons that merely touch count as overlapping.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(Vector2[] points, int n, Vector2 axis, out float min, out float max)
    {
        // With no points the range stays inverted, which the caller reads as a gap.
        min = float.MaxValue;
        max = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.Dot(points[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
