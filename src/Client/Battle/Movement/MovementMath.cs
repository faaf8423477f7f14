using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>The battle's vector conventions: tolerant equality, normalising with a dead zone, fixed-point wire units.</summary>
public static class MovementMath
{
    /// <summary>Two vectors are equal when the squared length of their difference is below 1e-10.</summary>
    public static bool Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Two rotations are equal when their dot product exceeds 0.999999.</summary>
    public static bool Equal(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 0.999999f;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is 1e-5 long or shorter.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>A position, velocity or acceleration component on the wire: hundredths, multiplied in single precision and truncated toward zero.</summary>
    public static int ToWire(float value)
    {
        float scaled = value * 100f;
        // Out-of-range and non-finite values would make the conversion undefined.
        if (!(scaled > int.MinValue && scaled < int.MaxValue)) return float.IsNaN(scaled) ? 0 : scaled > 0 ? int.MaxValue : int.MinValue;
        return (int)scaled;
    }

    /// <summary>A rotation component on the wire: (c + 1) × 100 truncated toward zero.</summary>
    public static int RotationToWire(float value) => ToWire(value + 1f);

    public static float FromWire(int value) => value / 100f;

    public static float RotationFromWire(int value) => value / 100f - 1f;

    /// <summary>Euler angles in degrees, each in 0..360 (a value just below 0 or 360 counts as 0).</summary>
    public static Vector3 EulerAngles(Quaternion q)
    {
        // A cleared rotation (all four components 0) has no angles.
        if (!(q.LengthSquared() > 1e-20f)) return Vector3.Zero;
        var e = MathUtil.ToEulerDegrees(q);
        return new Vector3(Near(e.X), Near(e.Y), Near(e.Z));
    }

    private static float Near(float a) => a < -0.0057f ? a + 360f : a > 359.9943f ? a - 360f : a;
}
