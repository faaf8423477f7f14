/*
 * Builds the grid demonstration's scene and checks its layout, its path search and its painting
 * tools. The constructor makes a fresh scene for each test, and the helpers read cells, tile
 * colours and search results from it. The grid and the path finder are reached through their
 * GetInstance methods, so the scene has to be built first.
 */
using AStarFind;
using Engine;
using TestSupport;

namespace Client.Tests.AI;

/// <summary>The grid demonstration's scene, headless: its 10 × 10 tiles, the search and the painting.</summary>
[Collection("Engine")]
public sealed class GridDemoTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly GridBase _grid;

    /// <summary>
    /// The order matters: the scene is built, one frame runs, and only then is the grid fetched.
    /// The tests rely on its tiles, start and end being in place by that point.
    /// </summary>
    public GridDemoTests()
    {
        GridDemoScene.Build();
        _host.Step();
        _grid = GridBase.GetInstance()!;
    }

    public void Dispose() => _host.Dispose();

    private Node N(int x, int z) => _grid.GetNode(x, z)!;

    private static Color ColorOf(Node n) => n.worldObject!.GetComponentInChildren<MeshRenderer>(true)!.Material!.Color;

    /// <summary>
    /// Returns straight after the request, so it relies on the callback running inside
    /// RequestPathfind; a later callback would leave the result null.
    /// </summary>
    private List<Node> Search(Node start, Node end)
    {
        List<Node>? found = null;
        PathfindMaster.GetInstance()!.RequestPathfind(start, end, p => found = p);
        return found!;
    }

    /// <summary>
    /// Makes all 100 cells walkable, so a search depends only on the walls a test sets afterwards.
    /// </summary>
    private void Clear()
    {
        for (int x = 0; x < 10; x++)
        {
            for (int z = 0; z < 10; z++) N(x, z).isWalkable = true;
        }
    }

    [Fact]
    public void The_grid_lays_out_its_tiles_and_draws_start_and_end_away_from_the_last_row_and_column()
    {
        Assert.Equal((10, 10), (_grid.grid.GetLength(0), _grid.grid.GetLength(1)));
        var tile = N(3, 7).worldObject!;
        Assert.Equal("3 7", tile.Name);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 7), tile.Transform.Position);
        Assert.Same(N(3, 7), tile.GetComponentInChildren<NodeBind>()!.node);
        // A position maps to the nearest tile: 4.4 goes to 4 and 4.6 to 5.
        Assert.Same(N(4, 5), _grid.GetNodeFromVector3(new System.Numerics.Vector3(4.4f, 0, 4.6f)));
        Assert.Null(_grid.GetNode(10, 0));
        // The points are drawn at random, so the draw is repeated; indexes run from 0 to 9, and an
        // upper bound of 8 leaves out the last one.
        for (int i = 0; i < 50; i++)
        {
            _grid.RandomPoint();
            Assert.InRange(_grid.startNode!.IndexX, 0, 8);
            Assert.InRange(_grid.end!.IndexZ, 0, 8);
            Assert.Equal(Color.Yellow, ColorOf(_grid.end));
        }
    }

    [Fact]
    public void The_search_finds_the_way_around_walls_and_gives_an_empty_path_for_none()
    {
        Clear();
        var path = Search(N(0, 0), N(4, 0));
        // The path leaves out the start cell and includes the end, so four steps give four
        // entries. With start and end the same it is empty.
        Assert.Equal(["1 0", "2 0", "3 0", "4 0"], path.Select(n => n.IndexX + " " + n.IndexZ));
        Assert.Equal(Color.Red, ColorOf(N(0, 0)));
        Assert.Empty(Search(N(2, 2), N(2, 2)));

        // A diagonal step between two blocked cells is not taken; with one of them free it is.
        N(1, 0).isWalkable = false;
        N(0, 1).isWalkable = false;
        Assert.DoesNotContain(N(1, 1), Search(N(0, 0), N(1, 1)));
        N(0, 1).isWalkable = true;
        Assert.Equal([N(1, 1)], Search(N(0, 0), N(1, 1)));

        // The target walled off: no path, and the callback still runs.
        Clear();
        // These eight cells form a closed ring around (5, 6), x from 4 to 6 and z from 5 to 7.
        // Assert.Empty fails on null, so it also proves that the callback ran.
        foreach (var (x, z) in new[] { (4, 5), (5, 5), (6, 5), (4, 6), (6, 6), (4, 7), (5, 7), (6, 7) }) N(x, z).isWalkable = false;
        Assert.Empty(Search(N(0, 0), N(5, 6)));

        // The path shown is green up to the end cell.
        Clear();
        var shown = Search(N(0, 0), N(3, 3));
        _grid.ShowPath(shown);
        Assert.Equal(Color.Green, ColorOf(N(3, 3)));
    }

    [Fact]
    public void Painting_follows_the_tool_and_never_touches_the_start_or_the_end()
    {
        var start = _grid.startNode!;
        var end = _grid.end!;
        // Start and end are placed at random, so the test takes the first cell that is neither.
        var cell = Enumerable.Range(0, 100).Select(i => N(i % 10, i / 10)).First(n => n != start && n != end);
        // Selection picks the tool: 1 makes a wall (black), 0 clears it (white) and 2 moves the
        // start, which turns the old start tile white.
        _grid.Selection = 1;
        _grid.Paint(start);
        _grid.Paint(end);
        Assert.True(start.isWalkable && end.isWalkable);
        _grid.Paint(cell);
        Assert.Equal((false, Color.Black), (cell.isWalkable, ColorOf(cell)));
        _grid.Selection = 0;
        _grid.Paint(cell);
        Assert.Equal((true, Color.White), (cell.isWalkable, ColorOf(cell)));
        _grid.Selection = 2;
        _grid.Paint(cell);
        Assert.Same(cell, _grid.startNode);
        Assert.Equal(Color.White, ColorOf(start));
    }
}
