using Engine;

namespace AStarFind;

/// <summary>One cell of the demonstration grid; it keeps its costs and predecessor after a search.</summary>
public class Node
{
    public int IndexX;
    public int IndexZ;
    public float hCost;
    public float gCost;
    public Node? parentNode;
    public bool isWalkable = true;
    public SceneObject? worldObject;

    public float fCost => gCost + hCost;
}

/// <summary>The link from a floor tile to its grid cell.</summary>
public class NodeBind : Behaviour
{
    public Node? node;
}

/// <summary>One A* search over the grid from a start cell to a target cell.</summary>
public class AStar
{
    /// <summary>Receives the found path (empty when there is none).</summary>
    public delegate void Complete(List<Node> path);

    public GridBase? gridBase;
    public Node? startNode;
    public Node? endNode;
    public Complete? completeCallback;
    public List<Node> foundPath = new();

    public AStar(Node? start, Node? target, Complete? callback)
    {
        gridBase = GridBase.GetInstance();
        startNode = start;
        endNode = target;
        completeCallback = callback;
    }

    public void FindPath() => foundPath = startNode == null || endNode == null ? new List<Node>() : FindPathActual(startNode, endNode);

    public void NotifyComplete() => completeCallback?.Invoke(foundPath);

    public Node? GetNode(int x, int z) => gridBase?.GetNode(x, z);

    /// <summary>
    /// The path from the cell after <paramref name="start"/> to <paramref name="target"/>; empty when
    /// they are the same cell or the target cannot be reached. Every cell taken from the open list is coloured red.
    /// </summary>
    public List<Node> FindPathActual(Node start, Node target)
    {
        var open = new List<Node> { start };
        var closed = new HashSet<Node>();
        while (open.Count > 0)
        {
            var current = open[0];
            for (int i = 0; i < open.Count; i++)
            {
                var n = open[i];
                if (n != current && (n.fCost < current.fCost || (n.fCost == current.fCost && n.hCost < current.hCost))) current = n;
            }
            open.Remove(current);
            closed.Add(current);
            gridBase?.SetNodeColor(current, Color.Red);
            if (current == target) return RetracePath(start, target);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var neighbour = Neighbour(current, dx, dz);
                    if (neighbour == null || closed.Contains(neighbour)) continue;
                    float g = current.gCost + GetDistance(current, neighbour);
                    bool inOpen = open.Contains(neighbour);
                    if (g < neighbour.gCost || !inOpen)
                    {
                        neighbour.gCost = g;
                        neighbour.hCost = HCost(neighbour, target);
                        neighbour.parentNode = current;
                        if (!inOpen) open.Add(neighbour);
                    }
                }
            }
        }
        return new List<Node>();
    }

    // A neighbour that exists and is walkable; a diagonal step may pass one blocked corner, not two.
    private Node? Neighbour(Node from, int dx, int dz)
    {
        var n = GetNode(from.IndexX + dx, from.IndexZ + dz);
        if (n == null || !n.isWalkable) return null;
        if (dx != 0 && dz != 0)
        {
            var a = GetNode(from.IndexX + dx, from.IndexZ);
            var b = GetNode(from.IndexX, from.IndexZ + dz);
            if (!(a is { isWalkable: true } || b is { isWalkable: true })) return null;
        }
        return n;
    }

    /// <summary>Squared cell distance: 1 for a straight step, 2 for a diagonal one.</summary>
    public static int GetDistance(Node a, Node b)
    {
        int dx = a.IndexX - b.IndexX, dz = a.IndexZ - b.IndexZ;
        return dx * dx + dz * dz;
    }

    /// <summary>Manhattan distance over 10, truncated.</summary>
    public static int HCost(Node a, Node b) => (Math.Abs(a.IndexX - b.IndexX) + Math.Abs(a.IndexZ - b.IndexZ)) / 10;

    private static List<Node> RetracePath(Node start, Node target)
    {
        var path = new List<Node>();
        var current = target;
        while (current != null && current != start)
        {
            path.Add(current);
            current = current.parentNode;
        }
        path.Reverse();
        return path;
    }
}

/// <summary>Runs the demonstration's searches at once when asked.</summary>
public class PathfindMaster : Behaviour
{
    private static PathfindMaster? _instance;

    public static PathfindMaster? GetInstance() => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void RequestPathfind(Node? start, Node? target, AStar.Complete? completeCallback)
    {
        var search = new AStar(start, target, completeCallback);
        search.FindPath();
        search.NotifyComplete();
    }
}
