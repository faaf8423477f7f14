using System.Numerics;

namespace TestSupport;

/// <summary>
/// A walk around a square on the ground plane, as the movement tests make an actor walk it: the
/// corners lie at (0, 0), (sx·side, 0), (sx·side, sz·side) and (0, sz·side), with the signs
/// (sx, sz) choosing the quarter the square lies in.
/// </summary>
internal static class SquareWalk
{
    /// <summary>The point reached after walking <paramref name="d"/> from the first corner (round after round).</summary>
    public static Vector3 At(float d, float side, Vector2 signs)
    {
        d %= 4 * side;
        Vector3 p;
        if (d < side) p = new Vector3(d, 0, 0);
        else if (d < 2 * side) p = new Vector3(side, 0, d - side);
        else if (d < 3 * side) p = new Vector3(3 * side - d, 0, side);
        else p = new Vector3(0, 0, 4 * side - d);
        return new Vector3(p.X * signs.X, 0, p.Z * signs.Y);
    }

    /// <summary>How far a point lies from the square's edges.</summary>
    public static float DistanceTo(Vector3 p, float side, Vector2 signs)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var a = At(i * side, side, signs);
            var b = At((i + 1) * side - 1e-4f, side, signs);
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }
}
