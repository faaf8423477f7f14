using System.Numerics;

/// <summary>The random draws the table store makes for shot spread points.</summary>
public interface IRandomSource
{
    /// <summary>A whole number drawn evenly from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A number drawn evenly between the two bounds, both included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A point drawn evenly inside the circle of radius 1 about the origin.</summary>
    Vector2 InsideUnitCircle();
}

/// <summary>The random draws over a <see cref="Random"/> generator; give it a seeded one for repeatable draws.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    // 2^24 steps: as fine as a float's fraction, and the top step is reachable, so both bounds are included.
    private const int FloatSteps = 1 << 24;

    private readonly Random _random;

    public SystemRandomSource(Random random)
    {
        _random = random;
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        float t = _random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    public Vector2 InsideUnitCircle()
    {
        // The square root of an even draw makes the point even over the disc's area, not its radius.
        double r = Math.Sqrt(_random.NextDouble());
        double angle = _random.NextDouble() * 2 * Math.PI;
        return new Vector2((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
    }
}
