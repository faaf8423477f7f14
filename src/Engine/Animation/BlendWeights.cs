using System.Numerics;

namespace Engine;

/// <summary>
/// Weights of the clips of a two-dimensional blend at a point: gradient-band interpolation. A
/// clip's weight falls from 1 at its own position to 0 across the band towards each other clip;
/// the smallest of these is its weight, and the weights are scaled to add up to 1. At a clip's
/// position that clip has the whole weight; between two neighbours they share it by distance.
/// </summary>
public static class BlendWeights
{
    public static void Compute(IReadOnlyList<BlendMotion> motions, Vector2 point, Span<float> weights)
    {
        int n = motions.Count;
        if (weights.Length < n) throw new ArgumentException("One weight per clip is needed.", nameof(weights));
        if (n == 0) return;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = motions[i].Position;
            var toPoint = point - pi;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (j == i) continue;
                var edge = motions[j].Position - pi;
                float len2 = edge.LengthSquared();
                if (len2 <= 0f) continue;
                float h = 1f - Vector2.Dot(toPoint, edge) / len2;
                if (h < w) w = h;
            }
            if (w < 0f || !float.IsFinite(w)) w = 0f;
            weights[i] = w;
            sum += w;
        }
        if (sum > 0f)
        {
            for (int i = 0; i < n; i++) weights[i] /= sum;
            return;
        }
        // Not reached for distinct positions; with repeated ones the nearest clip takes it all.
        int nearest = 0;
        for (int i = 1; i < n; i++)
        {
            if (Vector2.DistanceSquared(point, motions[i].Position) < Vector2.DistanceSquared(point, motions[nearest].Position)) nearest = i;
        }
        for (int i = 0; i < n; i++) weights[i] = i == nearest ? 1f : 0f;
    }
}
