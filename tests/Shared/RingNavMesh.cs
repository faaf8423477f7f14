using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>
/// A navigation mesh of nine square cells around the origin with the middle one missing: a ring
/// around an obstacle, three cells wide, each cell <c>cell</c> units on a side, on the ground plane.
/// </summary>
internal static class RingNavMesh
{
    public static NavMeshData Build(float cell)
    {
        var verts = new List<Vector3>();
        for (int z = 0; z <= 3; z++)
        {
            for (int x = 0; x <= 3; x++) verts.Add(new Vector3((x - 1.5f) * cell, 0, (z - 1.5f) * cell));
        }
        int V(int x, int z) => z * 4 + x;
        var polys = new List<int[]>();
        var cells = new Dictionary<(int, int), int>();
        for (int z = 0; z < 3; z++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && z == 1) continue;
                cells[(x, z)] = polys.Count;
                polys.Add([V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x + 1, z)]);
            }
        }
        var portals = new List<(int, int, int, int)>();
        foreach (var ((x, z), p) in cells)
        {
            if (cells.TryGetValue((x + 1, z), out int right)) portals.Add((p, right, V(x + 1, z), V(x + 1, z + 1)));
            if (cells.TryGetValue((x, z + 1), out int up)) portals.Add((p, up, V(x, z + 1), V(x + 1, z + 1)));
        }
        return NavMeshData.Build("Ring", verts, polys, portals);
    }
}
