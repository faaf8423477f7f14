using System.Numerics;

namespace Engine;

public enum NavPathStatus
{
    /// <summary>No path: the start or the goal is off the mesh, or the goal cannot be reached from the start.</summary>
    Invalid = 0,

    /// <summary>The corners lead from the start to the goal.</summary>
    Complete = 1,
}

/// <summary>
/// The result of a path query, reused from query to query: the corners of the shortest way from
/// the start (the first corner) to the goal (the last), both placed on the mesh.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[32];

    public NavPathStatus Status { get; private set; }
    public int CornerCount { get; private set; }

    /// <summary>The corner buffer; entries from <see cref="CornerCount"/> on are left over from earlier queries.</summary>
    public Vector3[] Corners => _corners;

    public Vector3 GetCorner(int index) => (uint)index < (uint)CornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies up to the span's length of corners; returns how many.</summary>
    public int GetCorners(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, CornerCount);
        _corners.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Length of the way along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        Status = NavPathStatus.Invalid;
        CornerCount = 0;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-10f) return;
        _corners[CornerCount++] = corner;
    }

    internal void Complete() => Status = NavPathStatus.Complete;
}

/// <summary>Where a sample of the mesh landed.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}
