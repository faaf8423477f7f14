using AStarFind;
using Engine;
using TestSupport;

namespace Client.Tests.Battle.Presentation;

/// <summary>The grid demonstration's tiles carry their cells: the pointer held over a tile paints exactly that tile's cell.</summary>
[Collection("Engine")]
public sealed class NodeBindTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_pointer_over_a_tile_reaches_its_cell_through_the_tile_s_binding()
    {
        GridDemoScene.Build();
        _host.Step();
        var grid = GridBase.GetInstance()!;
        var cell = Enumerable.Range(0, 100).Select(i => grid.GetNode(i % 10, i / 10)!).First(n => n != grid.startNode && n != grid.end && n.IndexX is > 0 and < 9);
        var bind = cell.worldObject!.GetComponentInChildren<NodeBind>()!;
        Assert.Same(cell, bind.node);

        // Over the tile's centre with the button up nothing happens; held, the obstacle tool paints it.
        var screen = Camera.Main!.WorldToScreenPoint(bind.Transform.Position);
        Input.SetMousePosition(new System.Numerics.Vector2(screen.X, screen.Y));
        _host.Step();
        Assert.True(cell.isWalkable);
        Input.SetMouseButton(0, true);
        _host.Step(2);
        Input.SetMouseButton(0, false);
        Assert.False(cell.isWalkable);
        Assert.Equal(Color.Black, bind.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color);
        // Only that cell: every other one but the start and the end is still free.
        Assert.Equal(1, Enumerable.Range(0, 100).Count(i => !grid.GetNode(i % 10, i / 10)!.isWalkable));
    }
}
