using System.Numerics;
using Nestwork.CubeModel;
namespace Nestwork.Economy;

public static partial class Mathk
{
    /// <summary>2π in single precision.</summary>
    private const float kTwoPi = 6.2831855f;

    private const float kRadToDeg = 57.29578f;
    private const float kDegToRad = 0.017453292f;

    /// <summary>The angle wrapped into [0, 2π).</summary>
    public static float ModTheta(float theta) => ModX(theta, kTwoPi);

    /// <summary>Shortest signed turn from <paramref name="theta1"/> to <paramref name="theta2"/>, in (-π, π].</summary>
    public static float DeltaTheta(float theta1, float theta2)
    {
        var d = ModX(theta2 * kRadToDeg - theta1 * kRadToDeg, 360f);
        if (d > 180f)
        {
            d -= 360f;
        }
        return d * kDegToRad;
    }

    /// <summary>The direction from <paramref name="b"/> towards <paramref name="a"/>, in [0, 2π).</summary>
    public static float GetAngle(Vector2 a, Vector2 b) => ModTheta(MathF.Atan2(b.Y - a.Y, b.X - a.X) + MathF.PI);

    /// <summary>Whether theta lies strictly between b1 and b2, going up from b1 (the range may cross 0).</summary>
    public static bool IsAngleInBounds(float theta, float b1, float b2)
    {
        theta = ModTheta(theta);
        b1 = ModTheta(b1);
        b2 = ModTheta(b2);
        return b1 <= b2 ? b1 < theta && theta < b2 : theta < b2 || theta > b1;
    }

    public static bool IsAngleInRadius(float theta, float center, float radius) =>
        IsAngleInBounds(theta, center - radius, center + radius);

    public static Vector2 Polar(float r, float theta) => new(r * MathF.Cos(theta), r * MathF.Sin(theta));

    /// <summary>Folds an angle above 180 degrees once into the negative range.</summary>
    public static float ClampAngle(float deg) => deg > 180f ? deg - 360f : deg;

    /// <summary>The unit step of a side: up (0, 1), right (1, 0), down (0, -1), left (-1, 0); zero otherwise.</summary>
    public static Vector2 GetDirOffset(CardinalDir dir) => dir switch
    {
        CardinalDir.kUp => new Vector2(0f, 1f),
        CardinalDir.kRight => new Vector2(1f, 0f),
        CardinalDir.kDown => new Vector2(0f, -1f),
        CardinalDir.kLeft => new Vector2(-1f, 0f),
        _ => Vector2.Zero,
    };
}
