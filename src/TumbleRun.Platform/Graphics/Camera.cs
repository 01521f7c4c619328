using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Graphics;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), y up, with +x on the right
/// of the picture. Screen positions are pixels of the game's view, x right and y down; the depth of
/// a screen point is its distance in front of the camera along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 400f;

    public bool Enabled { get; set; } = true;

    public Rgba Background { get; set; } = Rgba.Hex(0xBFD8F0);

    internal protected override void Attached() => World.Graphics.Add(this);

    internal protected override void Removed() => World.Graphics.Remove(this);

    private Vector2 Screen => World.ScreenSize;

    /// <summary>A world point as (pixel x, pixel y, depth in front of the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var inv = Quaternion.Inverse(Transform.Rotation);
        var v = Vector3.Transform(world - Transform.Position, inv);
        var size = Screen;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = size.X / size.Y;
        float z = v.Z == 0 ? 1e-6f : v.Z;
        float ndcX = v.X / (z * t * aspect);
        float ndcY = v.Y / (z * t);
        return new Vector3(size.X * 0.5f * (1 + ndcX), size.Y * 0.5f * (1 - ndcY), v.Z);
    }

    /// <summary>The world point seen at a screen pixel, <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var size = Screen;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = size.X / size.Y;
        float ndcX = screen.X / (size.X * 0.5f) - 1f;
        float ndcY = 1f - screen.Y / (size.Y * 0.5f);
        var v = new Vector3(ndcX * screen.Z * t * aspect, ndcY * screen.Z * t, screen.Z);
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }
}
