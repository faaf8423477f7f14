/*
 * Keeps an ordered list of groups, each a header whose LExpandNode holds the item objects, and
 * stacks them in a scroll container. Groups come from prepare, which copies the templates, or from
 * the insert methods. Inserting, removing, expanding and collapsing do not lay anything out, so
 * reloadData has to follow: through updateNodesPosition it shows or hides the items, sizes the
 * container and places headers and open items, then it corrects the scroll offset.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>A group of an expandable list, on its header object: the group's item objects and whether they show.</summary>
[NoHotfix]
public class LExpandNode : Behaviour
{
    protected bool _expanded;
    protected int _idx = -1;
    protected List<SceneObject> _expandNodeItemList = new();
    public SceneObject? tpl;

    /// <summary>
    /// Sets the flag alone; the items show or hide at the list's next reloadData.
    /// </summary>
    public void setExpanded(bool value) => _expanded = value;

    public bool isExpanded() => _expanded;

    public List<SceneObject> getExpandableNodeItemList() => _expandNodeItemList;

    public void insertItemNodeAtLast(SceneObject? obj)
    {
        if (obj == null)
        {
            Log.Warning("insert obj is null");
            return;
        }
        _expandNodeItemList.Add(obj);
    }

    public void insertItemNodeAtFront(SceneObject? obj)
    {
        if (obj == null)
        {
            Log.Warning("insert obj is null");
            return;
        }
        _expandNodeItemList.Insert(0, obj);
    }

    public void removeItemNode(SceneObject? obj)
    {
        if (obj == null)
        {
            Log.Warning("remove obj is null");
            return;
        }
        if (_expandNodeItemList.Count == 0) return;
        _expandNodeItemList.Remove(obj);
        Destroy(obj);
    }

    /// <summary>
    /// On an empty list the index is ignored; otherwise one out of range throws.
    /// </summary>
    public void removeItemNodeAtIndex(int idx)
    {
        if (_expandNodeItemList.Count == 0) return;
        var obj = _expandNodeItemList[idx];
        _expandNodeItemList.RemoveAt(idx);
        Destroy(obj);
    }

    public SceneObject? getItemNodeAtIndex(int idx) => _expandNodeItemList.Count == 0 ? null : _expandNodeItemList[idx];

    public void removeAllItemNodes()
    {
        for (int i = 0; i < _expandNodeItemList.Count; i++) Destroy(_expandNodeItemList[i]);
        _expandNodeItemList.Clear();
    }

    /// <summary>
    /// Replaces the group's items with itemNums copies of tpl, or with none when tpl is null. The
    /// copies go under the header's own parent, so the header must already be in the container.
    /// </summary>
    public void prepare(int itemNums)
    {
        removeAllItemNodes();
        if (tpl == null) return;
        for (int i = 0; i < itemNums; i++)
        {
            var item = SceneObject.Instantiate(tpl);
            item.Transform.SetParent(Transform.Parent, false);
            insertItemNodeAtLast(item);
        }
    }
}

/// <summary>
/// A vertical list of groups, each a header with items below it while expanded. A reload keeps
/// the content's top edge where it was on screen, so expanding or collapsing a group leaves the
/// groups above it in place.
/// </summary>
[NoHotfix]
public class LExpandListView : LScrollView
{
    protected List<LExpandNode> _expandableNodeList = new();
    public int nodeNum;
    public int nodeItemNum;
    public SceneObject? cell_tpl;
    public SceneObject? cell_sub_tpl;

    public LExpandListView()
    {
        direction = ScrollDirection.VERTICAL;
    }

    /// <summary>
    /// Adds nodeNum groups to those already in the list, so a second call adds as many again.
    /// Nothing is placed until reloadData runs.
    /// </summary>
    public void prepare()
    {
        if (nodeNum < 1) return;
        EnsureContainer();
        cell_tpl ??= Transform.Find("container/cell_tpl")?.SceneObject;
        cell_sub_tpl ??= Transform.Find("container/cell_sub_tpl")?.SceneObject;
        cell_tpl?.SetActive(false);
        cell_sub_tpl?.SetActive(false);
        if (cell_tpl == null) return;
        for (int i = 0; i < nodeNum; i++)
        {
            var header = SceneObject.Instantiate(cell_tpl);
            header.SetActive(true);
            // node.prepare below takes the items' parent from the header, so the header is moved
            // into the container first.
            header.Transform.SetParent(container!.Transform, false);
            var node = header.AddComponent<LExpandNode>();
            node.tpl = cell_sub_tpl;
            node.prepare(nodeItemNum);
            insertExpandableNodeAtLast(node);
        }
    }

    public void reloadData()
    {
        if (direction != ScrollDirection.VERTICAL)
        {
            Log.Warning("LExpandListView should be Vertical");
            return;
        }
        EnsureContainer();
        float h1 = ContentSize.Y;
        updateNodesPosition();
        float h2 = ContentSize.Y;
        // Heights count upwards from the content's bottom, so growth by h2 - h1 lowers the offset
        // by as much. A view of 400 on content of 600 shows the top at offset -200; when the
        // content grows to 900, the top is at -200 - 300 = -500.
        setContentOffset(getContentOffset() - new Vector2(0, h2 - h1));
        relocateContainer();
    }

    public void expand(int idx) => _expandableNodeList[idx].setExpanded(true);

    public void collapse(int idx) => _expandableNodeList[idx].setExpanded(false);

    public void insertExpandableNodeAtLast(LExpandNode? node)
    {
        if (node == null)
        {
            Log.Warning("insert node is null");
            return;
        }
        EnsureContainer();
        _expandableNodeList.Add(node);
        node.Transform.SetParent(container!.Transform, false);
    }

    public void insertExpandableNodeAtFront(LExpandNode? node)
    {
        if (node == null)
        {
            Log.Warning("insert node is null");
            return;
        }
        EnsureContainer();
        _expandableNodeList.Insert(0, node);
        node.Transform.SetParent(container!.Transform, false);
    }

    /// <summary>
    /// Takes the group off the list without destroying it: header and items stay as they are,
    /// unlike with removeExpandNodeAtIndex.
    /// </summary>
    public void removeExpandNode(LExpandNode? node)
    {
        if (node == null || _expandableNodeList.Count == 0) return;
        _expandableNodeList.Remove(node);
    }

    // A destroyed group takes its items with it: they are siblings of the header, not its children,
    // and would otherwise stay on screen outside every later layout.
    public void removeExpandNodeAtIndex(int idx)
    {
        if (_expandableNodeList.Count == 0) return;
        var node = _expandableNodeList[idx];
        _expandableNodeList.RemoveAt(idx);
        DestroyGroup(node);
    }

    public void removeFrontExpandNode()
    {
        if (_expandableNodeList.Count == 0) return;
        removeExpandNodeAtIndex(0);
    }

    public void removeLastExpandNode()
    {
        if (_expandableNodeList.Count == 0) return;
        removeExpandNodeAtIndex(_expandableNodeList.Count - 1);
    }

    public void removeAllExpandNodes()
    {
        for (int i = 0; i < _expandableNodeList.Count; i++) DestroyGroup(_expandableNodeList[i]);
        _expandableNodeList.Clear();
    }

    /// <summary>
    /// The items go first, while the node still lists them; a node that is already destroyed is
    /// skipped.
    /// </summary>
    private static void DestroyGroup(LExpandNode node)
    {
        if (node.IsDestroyed) return;
        node.removeAllItemNodes();
        Destroy(node.SceneObject);
    }

    public List<LExpandNode> getExpandableNodes() => _expandableNodeList;

    public int getExpandableNodeCount() => _expandableNodeList.Count;

    public LExpandNode getExpandableNodeAtIndex(int idx) => _expandableNodeList[idx];

    /// <summary>
    /// Measures first and places second, because positions count from the container's bottom and
    /// the first header needs the full height. Items of a collapsed group are switched off and add
    /// no height. With no groups the content size stays as it was.
    /// </summary>
    protected void updateNodesPosition()
    {
        if (_expandableNodeList.Count == 0) return;
        float total = 0;
        for (int g = 0; g < _expandableNodeList.Count; g++)
        {
            var node = _expandableNodeList[g];
            total += RectTransform.Of(node.SceneObject).Rect.Height;
            var items = node.getExpandableNodeItemList();
            bool open = node.isExpanded();
            for (int i = 0; i < items.Count; i++)
            {
                items[i].SetActive(open);
                if (open) total += RectTransform.Of(items[i]).Rect.Height;
            }
        }
        // Content shorter than the view gets the view's height, so the groups start at the top.
        // Two headers of 50, the first open with three items of 40, total 220; in a view of 400
        // the first header lands at 350, its items at 310, 270 and 230, and the second header at
        // 180.
        float top = MathF.Max(total, ViewSize.Y);
        setContainerSize(new Vector2(ViewSize.X, top));
        for (int g = 0; g < _expandableNodeList.Count; g++)
        {
            var node = _expandableNodeList[g];
            top = Stack(node.SceneObject, top);
            if (!node.isExpanded()) continue;
            var items = node.getExpandableNodeItemList();
            for (int i = 0; i < items.Count; i++) top = Stack(items[i], top);
        }
    }

    /// <summary>
    /// Places obj with its lower edge one height below top and returns that edge, which is the
    /// upper edge for the next object.
    /// </summary>
    private float Stack(SceneObject obj, float top)
    {
        var size = RectTransform.Of(obj).Rect.Size;
        top -= size.Y;
        PlaceNode(obj, container!.Transform, Vector2.Zero, size, new Vector2(0, top));
        return top;
    }
}
