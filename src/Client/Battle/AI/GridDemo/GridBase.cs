using System.Numerics;
using Engine;

namespace AStarFind;

/// <summary>
/// The demonstration grid: lays its floor tiles out on its first frame, lets the mouse paint
/// obstacles and move the start and end cells, and offers the search and a reset as on-screen buttons.
/// </summary>
public class GridBase : Behaviour
{
    private static GridBase? _instance;
    private static readonly string[] Tools = ["清除阻碍", "阻碍", "起始点", "结束点"];

    public int maxX = 10;
    public int maxZ = 10;
    public float offsetX = 1;
    public float offsetZ = 1;
    public Node[,] grid = new Node[0, 0];
    private RayHit _hit;
    /// <summary>The painting tool: 0 clear obstacle, 1 obstacle, 2 start point, 3 end point.</summary>
    public int Selection = 1;
    public SceneObject? gridFloorPrefab;
    public Node? startNode;
    public Node? end;

    public static GridBase? GetInstance() => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        grid = new Node[Math.Max(0, maxX), Math.Max(0, maxZ)];
        for (int x = 0; x < maxX; x++)
        {
            for (int z = 0; z < maxZ; z++)
            {
                var node = new Node { IndexX = x, IndexZ = z };
                if (gridFloorPrefab != null)
                {
                    var tile = SceneObject.Instantiate(gridFloorPrefab, new Vector3(offsetX * x, 0, offsetZ * z), Quaternion.Identity, Transform);
                    tile.Name = x + " " + z;
                    tile.SetActive(true);
                    node.worldObject = tile;
                    var bind = tile.GetComponentInChildren<NodeBind>(true);
                    if (bind != null) bind.node = node;
                }
                SetNodeColor(node, Color.White);
                grid[x, z] = node;
            }
        }
        RandomPoint();
    }

    public Node? GetNode(int x, int z) => x >= 0 && z >= 0 && x < maxX && z < maxZ && x < grid.GetLength(0) && z < grid.GetLength(1) ? grid[x, z] : null;

    public Node? GetNodeFromVector3(Vector3 pos) => GetNode((int)MathF.Round(pos.X), (int)MathF.Round(pos.Z));

    /// <summary>Colours the material of the first mesh renderer among the cell's tile's children.</summary>
    public void SetNodeColor(Node? node, Color color)
    {
        var renderer = node?.worldObject?.GetComponentInChildren<MeshRenderer>(true);
        if (renderer?.Material is { } material) material.Color = color;
    }

    /// <summary>New start and end cells, drawn away from the last column and row; both made walkable.</summary>
    public void RandomPoint()
    {
        if (startNode != null) SetNodeColor(startNode, Color.White);
        if (end != null) SetNodeColor(end, Color.White);
        int sx = Draw(maxX - 2), ex = Draw(maxX - 2), sz = Draw(maxZ - 2), ez = Draw(maxZ - 2);
        startNode = GetNode(sx, sz);
        end = GetNode(ex, ez);
        if (startNode != null)
        {
            startNode.isWalkable = true;
            SetNodeColor(startNode, Color.Blue);
        }
        if (end != null)
        {
            end.isWalkable = true;
            SetNodeColor(end, Color.Yellow);
        }
    }

    // A uniform integer from 0 to max inclusive; 0 when the range is empty.
    private static int Draw(int max) => max <= 0 ? 0 : Random.Shared.Next(0, max + 1);

    public void ShowPath(List<Node> path)
    {
        for (int i = 0; i < path.Count; i++) SetNodeColor(path[i], Color.Green);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0)) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(new Vector3(Input.MousePosition, 0));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out _hit)) return;
        var bind = _hit.Collider?.SceneObject.GetComponentInChildren<NodeBind>(true);
        Paint(bind?.node);
    }

    /// <summary>Applies the painting tool to a cell; the start and the end cells are never painted.</summary>
    public void Paint(Node? node)
    {
        if (node == null || node == startNode || node == end) return;
        switch (Selection)
        {
            case 0:
                node.isWalkable = true;
                SetNodeColor(node, Color.White);
                break;
            case 1:
                node.isWalkable = false;
                SetNodeColor(node, Color.Black);
                break;
            case 2:
                node.isWalkable = true;
                SetNodeColor(startNode, Color.White);
                SetNodeColor(node, Color.Blue);
                startNode = node;
                break;
            case 3:
                node.isWalkable = true;
                SetNodeColor(end, Color.White);
                SetNodeColor(node, Color.Yellow);
                end = node;
                break;
        }
    }

    protected override void OnGui()
    {
        for (int i = 0; i < Tools.Length; i++)
        {
            var rect = new GuiRect(0, 100 + i * 50, 200, 50);
            if (i == Selection) Gui.Box(rect);
            if (Gui.Button(rect, Tools[i])) Selection = i;
        }
        if (Gui.Button(new GuiRect(0, 300, 200, 50), "StartPathFind")) PathfindMaster.GetInstance()?.RequestPathfind(startNode, end, ShowPath);
        if (Gui.Button(new GuiRect(0, 400, 200, 50), "ReSet"))
        {
            for (int x = 0; x < grid.GetLength(0); x++)
            {
                for (int z = 0; z < grid.GetLength(1); z++)
                {
                    grid[x, z].isWalkable = true;
                    SetNodeColor(grid[x, z], Color.White);
                }
            }
            RandomPoint();
        }
    }
}

/// <summary>The stand-alone scene of the grid demonstration: camera, light grid of floor tiles, the grid and the search.</summary>
public static class GridDemoScene
{
    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);
        cameraObject.Transform.Position = new Vector3(4.5f, 11f, -3.5f);
        cameraObject.Transform.LookAt(new Vector3(4.5f, 0, 4.5f));

        // The tile template: a child that carries the collider, the renderer and the cell link.
        var template = new SceneObject("GridFloor");
        var floor = new SceneObject("Floor");
        floor.Transform.SetParent(template.Transform);
        floor.Transform.LocalScale = new Vector3(0.9f, 0.1f, 0.9f);
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.CreateCube();
        floor.GetComponent<MeshRenderer>()!.Material = new Material { Color = Color.White };
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<NodeBind>();
        template.SetActive(false);

        var gridObject = new SceneObject("GridBase");
        gridObject.AddComponent<GridBase>().gridFloorPrefab = template;
        new SceneObject("PathfindMaster").AddComponent<PathfindMaster>();
    }
}
