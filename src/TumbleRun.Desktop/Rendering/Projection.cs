using System.Numerics;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// The camera maths handed to OpenGL, written so that a world point lands exactly where the
/// platform's <c>Camera.WorldToScreen</c> puts it. The world has +x on the right of a camera
/// that looks along +z; OpenGL's eye looks along −z. The view matrix flips the depth axis of
/// the camera's frame, which mirrors the world's handedness: what OpenGL receives is the world
/// mirrored, so its triangles wind the other way and the renderer culls front faces.
/// Matrices here are System.Numerics (row vectors); raylib takes their transpose.
/// </summary>
public static class Projection
{
    /// <summary>World → OpenGL eye space (x right, y up, looking along −z).</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation) =>
        Matrix4x4.CreateTranslation(-cameraPosition)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(cameraRotation)))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL's perspective: vertical field of view in degrees, depth to −1..1.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>A world point through view and projection to pixels of a view (x right, y
    /// down) and its depth in front of the camera.</summary>
    public static Vector3 ToPixels(Vector3 world, Matrix4x4 view, Matrix4x4 projection, Vector2 viewSize)
    {
        var eye = Vector4.Transform(new Vector4(world, 1), view);
        var clip = Vector4.Transform(eye, projection);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3(viewSize.X * 0.5f * (1 + clip.X / w), viewSize.Y * 0.5f * (1 - clip.Y / w), -eye.Z);
    }

    /// <summary>A System.Numerics matrix in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}

/// <summary>
/// What the camera sees, in OpenGL eye space (looking along −z): between the near and a far
/// distance, inside the four side planes of the picture. A piece is tested by the sphere about
/// its centre that holds its mesh.
/// </summary>
public readonly struct ViewCone
{
    private readonly float _near, _far;
    // Side planes as |x| = kx·depth and |y| = ky·depth, with their normals' lengths.
    private readonly float _kx, _ky, _nx, _ny;

    public ViewCone(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        _ky = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        _kx = _ky * aspect;
        _nx = MathF.Sqrt(1 + _kx * _kx);
        _ny = MathF.Sqrt(1 + _ky * _ky);
        _near = near;
        _far = far;
    }

    /// <summary>True when any of the sphere at <paramref name="eye"/> (eye space) lies in view,
    /// nearer than <paramref name="far"/> (at most the camera's far distance).</summary>
    public bool Sees(Vector3 eye, float radius, float far)
    {
        float depth = -eye.Z;
        if (depth + radius < _near || depth - radius > MathF.Min(far, _far)) return false;
        if (MathF.Abs(eye.X) - _kx * depth > radius * _nx) return false;
        return MathF.Abs(eye.Y) - _ky * depth <= radius * _ny;
    }
}

/// <summary>The size the 3D world is drawn at for a view: the view's own, or no taller than a
/// cap with the view's shape, to be scaled up into it.</summary>
public static class WorldPicture
{
    public static (int Width, int Height) Size(int viewWidth, int viewHeight, int maxHeight)
    {
        if (maxHeight <= 0 || viewHeight <= maxHeight) return (viewWidth, viewHeight);
        int w = (int)Math.Round((double)viewWidth * maxHeight / viewHeight);
        return (Math.Max(w, 1), maxHeight);
    }
}
