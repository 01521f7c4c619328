using System.Numerics;
using TumbleRun.Platform.Graphics;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// A primitive's triangles, built in code: positions, normals, texture coordinates, a per-vertex
/// "side" weight (1 on walls, 0 on caps and roofs, so facades are not painted on roofs) and
/// indices. Triangles wind counter-clockwise seen from outside in the world's own numbers.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<float> Side = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, float side)
    {
        Positions.Add(p); Normals.Add(Vector3.Normalize(n)); Uvs.Add(uv); Side.Add(side);
        return Positions.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>Adds a triangle, turning it so that it winds counter-clockwise about the outward
    /// direction <paramref name="outward"/>.</summary>
    private void Oriented(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) >= 0) Triangle(a, b, c); else Triangle(a, c, b);
    }

    private void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Oriented(a, b, c, outward);
        Oriented(a, c, d, outward);
    }

    /// <summary>Levels of detail of the round shapes: 0 is the full mesh, each level after it has
    /// fewer sides for things that are small on screen (see <see cref="MeshDetail"/>).</summary>
    public const int Details = 3;

    /// <summary>True for the shapes whose outline is a polygon standing in for a circle: only they
    /// have coarser levels.</summary>
    public static bool IsRound(Shape shape) => shape is Shape.Sphere or Shape.Cylinder or Shape.Capsule or Shape.Cone;

    // Sides around the axis per level: the outline of a circle of radius r drawn with n sides
    // strays from it by r·(1 − cos(π/n)). (The full sphere and capsule keep their own 16 and 14.)
    private static readonly int[] Sides = { 18, 12, 8 };

    /// <summary>Sides around the axis of the round shapes at <paramref name="detail"/>.</summary>
    public static int SidesAt(int detail) => Sides[Math.Clamp(detail, 0, Details - 1)];

    public static MeshData For(Shape shape, int detail = 0)
    {
        int sides = SidesAt(detail);
        return shape switch
        {
            Shape.Box => Box(),
            // Rings as far apart as the sides (an even number, so the widest ring is kept).
            Shape.Sphere => detail <= 0 ? Sphere(10, 16) : Sphere(sides / 2, sides),
            Shape.Cylinder => Cylinder(sides),
            Shape.Capsule => detail <= 0 ? Capsule(6, 14) : Capsule(sides / 4, sides),
            Shape.Plane => Plane(),
            Shape.Cone => Cone(sides),
            Shape.OpenBox => Box(openEnds: true),
            _ => Box(),
        };
    }

    /// <summary>A 1×1×1 box; each face carries the whole texture. With open ends, the two faces
    /// across z are left out.</summary>
    public static MeshData Box(bool openEnds = false)
    {
        var m = new MeshData();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            if (openEnds && n.Z != 0) continue;
            // Two axes across the face: u runs horizontally, v upwards on walls.
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 across = Vector3.Cross(up, n);
            float side = MathF.Abs(n.Y) > 0.5f ? 0f : 1f;
            var c = n * 0.5f;
            int a = m.Vertex(c - across * 0.5f - up * 0.5f, n, new Vector2(0, 1), side);
            int b = m.Vertex(c + across * 0.5f - up * 0.5f, n, new Vector2(1, 1), side);
            int d = m.Vertex(c + across * 0.5f + up * 0.5f, n, new Vector2(1, 0), side);
            int e = m.Vertex(c - across * 0.5f + up * 0.5f, n, new Vector2(0, 0), side);
            m.Quad(a, b, d, e, n);
        }
        return m;
    }

    /// <summary>A 1×1 plane in x–z facing +y; u across x, v along z.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        int a = m.Vertex(new(-0.5f, 0, -0.5f), n, new(0, 1), 1);
        int b = m.Vertex(new(0.5f, 0, -0.5f), n, new(1, 1), 1);
        int c = m.Vertex(new(0.5f, 0, 0.5f), n, new(1, 0), 1);
        int d = m.Vertex(new(-0.5f, 0, 0.5f), n, new(0, 0), 1);
        m.Quad(a, b, c, d, n);
        return m;
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static MeshData Sphere(int rings, int slices)
    {
        var m = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Vertex(n * 0.5f, n, new Vector2((float)s / slices, (float)r / rings), 1);
            }
        }
        m.GridTriangles(rings, slices, 0, ring => true);
        return m;
    }

    /// <summary>A cylinder of diameter 1 and height 1 along y, with caps.</summary>
    public static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        int start = m.VertexCount;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                m.Vertex(n * 0.5f + new Vector3(0, 0.5f - r, 0), n, new Vector2((float)s / slices, r), 1);
            }
        m.GridTriangles(1, slices, start, _ => true);
        m.Cap(slices, 0.5f, 0.5f, Vector3.UnitY);
        m.Cap(slices, -0.5f, 0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>A cone of diameter 1 and height 1 along y, point up, with a base.</summary>
    public static MeshData Cone(int slices)
    {
        var m = new MeshData();
        float slope = 0.5f; // radius over height
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2 * MathF.PI * s / slices, t1 = 2 * MathF.PI * (s + 1) / slices, tm = (t0 + t1) / 2;
            Vector3 Rim(float t) => new(MathF.Cos(t) * 0.5f, -0.5f, MathF.Sin(t) * 0.5f);
            Vector3 Normal(float t) => new(MathF.Cos(t), slope, MathF.Sin(t));
            int a = m.Vertex(Rim(t0), Normal(t0), new((float)s / slices, 1), 1);
            int b = m.Vertex(Rim(t1), Normal(t1), new((float)(s + 1) / slices, 1), 1);
            int c = m.Vertex(new(0, 0.5f, 0), Normal(tm), new((s + 0.5f) / slices, 0), 1);
            m.Oriented(a, b, c, Normal(tm));
        }
        m.Cap(slices, -0.5f, 0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>A capsule of diameter 1 and height 2 along y, end caps included.</summary>
    public static MeshData Capsule(int capRings, int slices)
    {
        var m = new MeshData();
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Rows 0..capRings: the top half sphere; the rest: the bottom one, one unit lower.
            bool top = r <= capRings;
            float phi = top ? MathF.PI / 2 * r / capRings : MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings;
            float yOffset = top ? 0.5f : -0.5f;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * 0.5f + new Vector3(0, yOffset, 0);
                m.Vertex(p, n, new Vector2((float)s / slices, (1 - p.Y) / 2), 1);
            }
        }
        m.GridTriangles(rows, slices, 0, _ => true);
        return m;
    }

    // Rows of (slices + 1) vertices from `start`; each quad between rows faces away from the axis.
    private void GridTriangles(int rows, int slices, int start, Func<int, bool> include)
    {
        for (int r = 0; r < rows; r++)
        {
            if (!include(r)) continue;
            for (int s = 0; s < slices; s++)
            {
                int a = start + r * (slices + 1) + s, b = a + 1, c = a + slices + 1, d = c + 1;
                var mid = (Positions[a] + Positions[b] + Positions[c] + Positions[d]) / 4;
                var outward = Normals[a] + Normals[b] + Normals[c] + Normals[d];
                if (outward.LengthSquared() < 1e-6f) outward = mid;
                // Degenerate triangles at the poles are skipped.
                AddIfArea(a, c, d, outward);
                AddIfArea(a, d, b, outward);
            }
        }
    }

    private void AddIfArea(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (n.LengthSquared() < 1e-10f) return;
        Oriented(a, b, c, outward);
    }

    private void Cap(int slices, float y, float radius, Vector3 normal)
    {
        int centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f), 0);
        int first = VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float theta = 2 * MathF.PI * s / slices;
            Vertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), normal,
                new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f), 0);
        }
        for (int s = 0; s < slices; s++) Oriented(centre, first + s, first + s + 1, normal);
    }
}
