using System.Numerics;

namespace Nestwork.Platform;

/// <summary>Euler angles in degrees, applied z first, then x, then y (about the parent's axes).</summary>
public static class EulerMath
{
    private const float kDeg2Rad = MathF.PI / 180f;
    private const float kRad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * kDeg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * kDeg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * kDeg2Rad);
        // Hamilton product: the rightmost factor is applied first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The Euler angles (each in [0, 360)) that give <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Entries of the column-vector matrix R = Ry * Rx * Rz.
        var r12 = 2f * (q.Y * q.Z - q.W * q.X); // -sin(x)
        var sx = Math.Clamp(-r12, -1f, 1f);
        var x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            var r02 = 2f * (q.X * q.Z + q.W * q.Y); // sin(y) cos(x)
            var r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y); // cos(y) cos(x)
            var r10 = 2f * (q.X * q.Y + q.W * q.Z); // sin(z) cos(x)
            var r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z); // cos(z) cos(x)
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: only y + z or y - z is defined; put it all in y.
            var r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            var r20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        return new Vector3(Wrap(x * kRad2Deg), Wrap(y * kRad2Deg), Wrap(z * kRad2Deg));
    }

    /// <summary>The rotation whose local +z points along <paramref name="forward"/> with local +y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right-angle will do.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        // Rounding can make a tiny negative angle wrap to exactly 360.
        return d >= 360f ? 0f : d;
    }
}
