/*
 * Checks navigation queries against two small hand-built meshes, one sound and one deliberately
 * damaged. A test builds its mesh data, installs it in the scene through a surface component, then
 * asks the static NavMesh for a path and inspects the corners written into a NavPath. The engine
 * fixture spans the whole test, because it also collects the logged errors that the
 * damaged-content test reads back.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each data row gets its own fixture,
    /// released by Dispose.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Nine 2 x 2 squares around the origin with the middle one missing: a ring around an obstacle.</summary>
    private static NavMeshData Ring() => TestSupport.RingNavMesh.Build(2);

    /// <summary>
    /// Must run before CalculatePath, which receives no mesh argument and relies on the one
    /// installed here.
    /// </summary>
    private static void Use(NavMeshData data) => new SceneObject("NavMesh").AddComponent<NavMeshSurface>().Data = data;

    /// <summary>
    /// Start and goal face each other across the hole, which spans -1 to 1 on both axes, so the
    /// straight line is blocked and both ways round are equally long.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, 0, 2.5f, 0)]
    [InlineData(2.5f, 0, -2.5f, 0)]
    [InlineData(0, -2.5f, 0, 2.5f)]
    [InlineData(0, 2.5f, 0, -2.5f)]
    public void A_path_bends_around_an_obstacle_at_its_corners(float x0, float z0, float x1, float z1)
    {
        Use(Ring());
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(4, path.CornerCount);
        Assert.Equal(new Vector3(x0, 0, z0), path.GetCorner(0));
        Assert.Equal(new Vector3(x1, 0, z1), path.GetCorner(3));
        // The two inner corners are corners of the hole, on one side of it.
        for (int i = 1; i <= 2; i++)
        {
            var c = path.GetCorner(i);
            Assert.Equal(1f, MathF.Abs(c.X), 4);
            Assert.Equal(1f, MathF.Abs(c.Z), 4);
        }
        // One coordinate of the start is zero, so each sum reduces to the corner's sideways
        // coordinate times a constant; equal signs mean the same side, whichever was chosen.
        Assert.Equal(MathF.Sign(path.GetCorner(1).X * z0 + path.GetCorner(1).Z * x0), MathF.Sign(path.GetCorner(2).X * z0 + path.GetCorner(2).Z * x0));
        // Each slanted leg covers 1.5 by 1 and the leg along the hole is 2, about 5.606 in total.
        Assert.Equal(2 * MathF.Sqrt(1.5f * 1.5f + 1) + 2, path.Length, 3);
    }

    [Fact]
    public void Bad_navigation_content_is_logged_and_left_out()
    {
        _f.ExpectError("Navigation mesh");
        // Vertex 4 lies on the diagonal from 0 to 2, which makes polygon { 0, 4, 2 } flat; vertex
        // 5 is the non-finite one.
        var verts = new List<Vector3> { new(0, 0, 0), new(0, 0, 2), new(2, 0, 2), new(2, 0, 0), new(1, 0, 1), new(float.NaN, 0, 0), new(4, 0, 0), new(4, 0, 2) };
        var polys = new List<int[]>
        {
            new[] { 0, 1, 2, 3 },       // fine
            new[] { 3, 2, 7, 6 },       // fine
            new[] { 0, 2, 1, 3 },       // bends both ways
            new[] { 0, 1, 99 },         // bad index
            new[] { 0, 5, 1 },          // non-finite corner
            new[] { 0, 4, 2 },          // no area
            new[] { 0, 1 },             // too few corners
        };
        // Each portal names two polygons, then two vertices. The first joins the good squares
        // along x = 2; the second refers to a rejected polygon and the third to a vertex out of
        // range.
        var portals = new List<(int, int, int, int)> { (0, 1, 3, 2), (0, 2, 0, 1), (0, 1, 3, 77) };
        var data = NavMeshData.Build("Patchy", verts, polys, portals);
        Assert.Equal(2, data.PolygonCount);
        Assert.Equal(1, data.PortalCount);
        Assert.Contains(_f.Errors, e => e.Contains("'Patchy'", StringComparison.Ordinal) && e.Contains("5 unusable polygons", StringComparison.Ordinal) && e.Contains("2 unusable portals", StringComparison.Ordinal));
        Use(data);
        var path = new NavPath();
        // The route crosses x = 2, so the surviving squares must still be connected.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 1), new Vector3(3.5f, 0, 1), path));
        Assert.All(path.Corners.Take(path.CornerCount), c => Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z)));
        Assert.False(NavMesh.CalculatePath(new Vector3(float.NaN, 0, 1), new Vector3(3.5f, 0, 1), path));

        Assert.Null(NavMeshData.Parse("{ not json", "Broken"));
        Assert.Null(NavMeshData.Parse("{\"format\": 7}", "Future"));
        // Unlike the two failures above, a readable document without polygons yields an empty mesh
        // rather than null, and still logs an error.
        var empty = NavMeshData.Parse("{\"format\": 1, \"polygons\": []}", "Empty")!;
        Assert.Equal(0, empty.PolygonCount);
        Assert.Contains(_f.Errors, e => e.Contains("'Broken'", StringComparison.Ordinal));
        Assert.Contains(_f.Errors, e => e.Contains("'Empty' has no usable polygons", StringComparison.Ordinal));
    }
}
