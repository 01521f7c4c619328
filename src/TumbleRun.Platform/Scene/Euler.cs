using System.Numerics;
using System.Runtime.CompilerServices;

namespace TumbleRun.Platform.Scene;

/// <summary>
/// Euler angles in degrees, (x, y, z): roll about z first, then pitch about x, then yaw about y,
/// which is <c>Quaternion.CreateFromYawPitchRoll(y, x, z)</c> in radians.
/// </summary>
public static class Euler
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>
    /// Compiles, while the game loads, the sine and cosine code that <see cref="ToQuaternion(Vector3)"/>
    /// comes to call once the runtime has optimised it. Its first, precompiled form computes the
    /// sines another way; the optimised form, which arrives some seconds into play, calls a wider
    /// vector routine that nothing has run yet, and compiling that on the main thread held one
    /// frame for 4-6 ms. This method is optimised from its first call, as that form is, so it
    /// calls the same routine; angles within an eighth of a turn, larger ones and huge ones each
    /// take their own path, and all three are run. It changes nothing, and both forms give the
    /// same results.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static float WarmUp()
    {
        var (sinSmall, cosSmall) = Vector3.SinCos(new Vector3(0.25f, -0.5f, 0.1f));
        var (sinMid, cosMid) = Vector3.SinCos(new Vector3(1f, 2f, -3f));
        var (sinHuge, cosHuge) = Vector3.SinCos(new Vector3(0.25f, 50f, 1e6f));
        return (sinSmall + cosSmall + sinMid + cosMid + sinHuge + cosHuge).X;
    }

    /// <summary>The angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // Rotation matrix in column-vector form; R = Ry · Rx · Rz.
        float r02 = 2 * (xz + wy), r22 = 1 - 2 * (xx + yy);
        float r10 = 2 * (xy + wz), r11 = 1 - 2 * (xx + zz), r12 = 2 * (yz - wx);
        float r00 = 1 - 2 * (yy + zz), r20 = 2 * (xz - wy);
        float sx = Math.Clamp(-r12, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share an axis; put it all in yaw.
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        if (degrees >= 360f) degrees -= 360f;
        // Tidy the tiny negatives that come out of the trigonometry as 360.
        if (360f - degrees < 1e-4f) degrees = 0;
        return degrees;
    }
}
