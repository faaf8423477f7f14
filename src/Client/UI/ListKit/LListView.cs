/*
 * Keeps an ordered list of scene objects and lays them end to end inside the scrolled container. A
 * caller takes an object from dequeueItem, hands it to an insert method with the same template
 * number, and calls reloadData once the list is as wanted, since inserting and removing alone
 * place nothing. A removed object is destroyed or, when limitNum is at least 1, deactivated and
 * pooled for dequeueItem. During scrolling, nodes are switched on and off by their height on the
 * screen.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>One entry of a list view: its object and the number of the template it was made from.</summary>
[NoHotfix]
public class LListNode
{
    public SceneObject? obj;
    public int tpl_id;

    public LListNode(SceneObject? obj, int tpl_id)
    {
        this.obj = obj;
        this.tpl_id = tpl_id;
    }
}

/// <summary>
/// A list of nodes of any size, stacked from the top (vertical) or the left (horizontal). Every
/// entry has its own object; nodes far outside the viewport are deactivated while scrolling. With
/// <see cref="limitNum"/> the list keeps at most that many nodes and pools the dropped ones per
/// template for <see cref="dequeueItem"/>.
/// </summary>
[NoHotfix]
public class LListView : LScrollView
{
    /// <summary>
    /// Static, so a change reaches every list view, at its next layout.
    /// </summary>
    public static Vector2 HorizontalNodeAnchorPoint = Vector2.Zero;
    public static Vector2 VerticalNodeAnchorPoint = Vector2.Zero;
    public int limitNum;
    protected float _layoutIndexSize;
    private readonly List<LListNode> _nodeList = new();
    private readonly Dictionary<int, List<LListNode>> _freeDic = new();

    public LListView()
    {
        direction = ScrollDirection.VERTICAL;
    }

    /// <summary>
    /// The live list, not a copy: editing it directly skips both the limit and the release of
    /// dropped objects.
    /// </summary>
    public List<LListNode> nodeList => _nodeList;

    public Dictionary<int, List<LListNode>> freeDic => _freeDic;

    private static string TemplatePath(int id) => "container/cell_tpl" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The object returned is in no list until it is inserted; inserting it under another tpl_id
    /// would later pool it for the wrong template. Null means that neither a pooled object nor a
    /// template was found.
    /// </summary>
    public SceneObject? dequeueItem(int id)
    {
        if (limitNum >= 1 && _freeDic.TryGetValue(id, out var pool) && pool.Count > 0)
        {
            var node = pool[0];
            pool.RemoveAt(0);
            node.obj?.SetActive(true);
            return node.obj;
        }
        var tpl = Transform.Find(TemplatePath(id))?.SceneObject;
        if (tpl == null) return null;
        var copy = SceneObject.Instantiate(tpl);
        // reloadData deactivates the templates, so a copy has to be switched on here.
        copy.SetActive(true);
        return copy;
    }

    public void insertNodeAtLast(SceneObject? obj, int tpl_id)
    {
        if (obj == null) Log.Info("LListView::insertNodeAtLast node is null");
        else _nodeList.Add(new LListNode(obj, tpl_id));
        if (limitNum > 0) checkRecycleItem();
    }

    public void insertNodeAtFront(SceneObject? obj, int tpl_id)
    {
        if (obj == null) Log.Info("LListView::insertNodeAtFront node is null");
        else _nodeList.Insert(0, new LListNode(obj, tpl_id));
        if (limitNum > 0) checkRecycleItem();
    }

    /// <summary>
    /// An idx at or past the end appends: with 3 nodes, 3 and 7 both give the last place. Unlike
    /// the two methods above, this one throws on a null object.
    /// </summary>
    public void insertNode(SceneObject obj, int tpl_id, int idx)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentOutOfRangeException.ThrowIfNegative(idx);
        if (idx >= _nodeList.Count)
        {
            insertNodeAtLast(obj, tpl_id);
            return;
        }
        _nodeList.Insert(idx, new LListNode(obj, tpl_id));
        if (limitNum > 0) checkRecycleItem();
    }

    public void removeNodeAtIndex(int idx)
    {
        if (_nodeList.Count == 0) return;
        // Read before anything is released, so an index out of range throws with the list
        // unchanged. An empty list returns quietly for any index.
        var node = _nodeList[idx];
        Release(node);
        _nodeList.RemoveAt(idx);
    }

    public void removeNode(SceneObject? obj)
    {
        if (_nodeList.Count == 0) return;
        int at = getIndexByObject(obj);
        if (at >= 0)
        {
            var node = _nodeList[at];
            _nodeList.RemoveAt(at);
            if (limitNum >= 1) Release(node);
        }
        // Without a limit the object is destroyed even if it was not listed, provided the list was
        // not empty. With a limit, an unlisted object is left alone.
        if (limitNum < 1) Destroy(obj);
    }

    public void removeFrontNode()
    {
        if (_nodeList.Count == 0) return;
        removeNodeAtIndex(0);
    }

    public void removeLastNode()
    {
        if (_nodeList.Count == 0) return;
        removeNodeAtIndex(_nodeList.Count - 1);
    }

    public void removeAllNodes()
    {
        for (int i = 0; i < _nodeList.Count; i++) Release(_nodeList[i]);
        _nodeList.Clear();
    }

    public SceneObject? getNodeAtIndex(int idx) => idx >= 0 && idx < _nodeList.Count ? _nodeList[idx].obj : null;

    public int getIndexByObject(SceneObject? obj)
    {
        for (int i = 0; i < _nodeList.Count; i++)
        {
            if (ReferenceEquals(_nodeList[i].obj, obj)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Must follow insertions and removals to make them visible in the layout. Vertical nodes are
    /// measured from the container's lower edge, so a changed height would shift what is shown:
    /// growing from 500 to 620 lowers the offset by 120 to make up for it.
    /// </summary>
    public void reloadData()
    {
        EnsureContainer();
        if (direction == ScrollDirection.VERTICAL)
        {
            float h1 = ContentSize.Y;
            updateNodesPosition();
            float h2 = ContentSize.Y;
            setContentOffset(getContentOffset() - new Vector2(0, h2 - h1));
        }
        else
        {
            updateNodesPosition();
        }
        for (int id = 0; id <= 9; id++) Transform.Find(TemplatePath(id))?.SceneObject.SetActive(false);
        relocateContainer();
    }

    /// <summary>
    /// Uses the node's local position, so the node must have been laid out first. The offset is its
    /// negation: a node at y 200 asks for an offset of -200.
    /// </summary>
    public void scrollToCell(SceneObject obj, float duration)
    {
        var lp = obj.Transform.LocalPosition;
        var p = new Vector2(lp.X, lp.Y);
        switch (direction)
        {
            case ScrollDirection.VERTICAL: setContentOffsetInDuration(new Vector2(0, -p.Y), duration); break;
            case ScrollDirection.HORIZONTAL: setContentOffsetInDuration(new Vector2(-p.X, 0), duration); break;
            default: setContentOffsetInDuration(p, duration); break;
        }
    }

    protected void checkRecycleItem()
    {
        if (limitNum < 1 || _nodeList.Count <= limitNum) return;
        // Counted before the loop because the list shrinks in it. With limitNum 3 and 5 nodes, the
        // front node is dropped twice.
        int extra = _nodeList.Count - limitNum;
        for (int i = 0; i < extra; i++) removeFrontNode();
    }

    private void Release(LListNode node)
    {
        if (limitNum < 1)
        {
            Destroy(node.obj);
            return;
        }
        if (!_freeDic.TryGetValue(node.tpl_id, out var pool))
        {
            pool = new List<LListNode>();
            _freeDic[node.tpl_id] = pool;
        }
        pool.Add(node);
        node.obj?.SetActive(false);
    }

    protected void updateNodesPosition()
    {
        if (_nodeList.Count == 0) return;
        _layoutIndexSize = 0;
        if (direction == ScrollDirection.HORIZONTAL)
        {
            for (int i = 0; i < _nodeList.Count; i++)
            {
                var obj = _nodeList[i].obj;
                if (obj == null) continue;
                var size = RectTransform.Of(obj).Rect.Size;
                PlaceNode(obj, container!.Transform, HorizontalNodeAnchorPoint, size, new Vector2(_layoutIndexSize, 0));
                _layoutIndexSize += size.X;
            }
        }
        else if (direction == ScrollDirection.VERTICAL)
        {
            // The total height is needed before the first node can be placed, hence two passes.
            // With a view height of 300 and nodes of 100 and 50, top starts at 300 and the nodes
            // land at 200 and 150; the spare room stays below them. If the nodes total 500, the
            // last one lands at 0.
            for (int i = 0; i < _nodeList.Count; i++)
            {
                var obj = _nodeList[i].obj;
                if (obj != null) _layoutIndexSize += RectTransform.Of(obj).Rect.Height;
            }
            float top = MathF.Max(ViewSize.Y, _layoutIndexSize);
            setContainerSize(new Vector2(ViewSize.X, top));
            for (int i = 0; i < _nodeList.Count; i++)
            {
                var obj = _nodeList[i].obj;
                if (obj == null) continue;
                var size = RectTransform.Of(obj).Rect.Size;
                top -= size.Y;
                PlaceNode(obj, container!.Transform, VerticalNodeAnchorPoint, size, new Vector2(0, top));
            }
        }
    }

    protected override void onScrolling()
    {
        base.onScrolling();
        // The margin grows with the screen: 300 at a height of 720, 450 at 1080. With v = 100, h =
        // 400 and m = 300, nodes from -200 to 800 stay active, both ends included, and a node
        // coming back into that range is switched on again.
        float m = Screen.Height / 720f * 300f;
        float v = Transform.Position.Y;
        float h = ViewSize.Y;
        for (int i = 0; i < _nodeList.Count; i++)
        {
            var obj = _nodeList[i].obj;
            if (obj == null || obj.IsDestroyed) continue;
            float y = obj.Transform.Position.Y;
            obj.SetActive(!(y < v - m || y > v + h + m));
        }
    }
}
