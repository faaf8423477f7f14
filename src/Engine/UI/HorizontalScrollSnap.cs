namespace Engine.UI;

/// <summary>
/// Pages a horizontal <see cref="ScrollRect"/> on the same object: the active children of its
/// content are the pages, spread evenly over the scroll range (page i of n at the normalised
/// position i / (n - 1)). While a drag goes on the scroll rect moves the content as usual; when
/// it ends the content eases to a page: the next or the previous one when the drag moved at least
/// <see cref="SwipeThreshold"/> of a page that way (further for a longer drag), else back to the
/// page nearest to where it started. It takes the drag events the scroll rect takes, from the event system
/// or from an item inside the view that passes them on.
/// </summary>
public class HorizontalScrollSnap : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private ScrollRect? _scroll;
    private bool _dragging;
    private float _dragStart;
    private int _targetPage = -1;

    /// <summary>The part of a page a drag must cover to turn it; 0.2 unless set.</summary>
    public float SwipeThreshold { get; set; } = 0.2f;

    /// <summary>How fast the content closes in on its page: the share of the distance left covered per second, about.</summary>
    public float TransitionSpeed { get; set; } = 12f;

    /// <summary>The page the content last came to rest on (0 at first).</summary>
    public int CurrentPage { get; private set; }

    /// <summary>True while the content eases to a page.</summary>
    public bool IsMoving => _targetPage >= 0;

    /// <summary>Raised with the page's index when the content has come to rest on a page other than the one before.</summary>
    public UIEvent<int> OnPageChanged { get; private set; } = new();

    private ScrollRect? Scroll => _scroll != null && !_scroll.IsDestroyed ? _scroll : _scroll = GetComponent<ScrollRect>();

    /// <summary>The active children of the scroll rect's content.</summary>
    public int PageCount
    {
        get
        {
            var content = Scroll?.Content;
            if (content == null) return 0;
            int count = 0;
            var t = content.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i).SceneObject.ActiveSelf) count++;
            }
            return count;
        }
    }

    /// <summary>Eases the content to a page (clamped to the pages there are).</summary>
    public void GoToPage(int page)
    {
        int count = PageCount;
        if (count == 0) return;
        _targetPage = Math.Clamp(page, 0, count - 1);
        Scroll?.StopMovement();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var scroll = Scroll;
        if (eventData.Button != PointerButton.Left || scroll == null || _dragging) return;
        _dragging = true;
        _targetPage = -1;
        _dragStart = scroll.HorizontalNormalizedPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // The scroll rect moves the content; the page is chosen when the drag ends.
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var scroll = Scroll;
        if (eventData.Button != PointerButton.Left || !_dragging || scroll == null) return;
        _dragging = false;
        int count = PageCount;
        if (count < 2) return;
        float moved = (scroll.HorizontalNormalizedPosition - _dragStart) * (count - 1);
        // Counted from the page nearest to where the drag began: the content may have been put
        // somewhere by other code since it last rested.
        int page = Math.Clamp((int)MathF.Round(_dragStart * (count - 1)), 0, count - 1);
        if (MathF.Abs(moved) >= SwipeThreshold) page += Math.Sign(moved) * Math.Max(1, (int)MathF.Round(MathF.Abs(moved)));
        GoToPage(page);
    }

    protected override void Update()
    {
        var scroll = Scroll;
        if (_targetPage < 0 || _dragging || scroll == null) return;
        int count = PageCount;
        if (count < 2)
        {
            _targetPage = -1;
            return;
        }
        float target = _targetPage / (float)(count - 1);
        float position = scroll.HorizontalNormalizedPosition;
        float next = position + (target - position) * MathF.Min(1f, Time.UnscaledDeltaTime * TransitionSpeed);
        // The last few thousandths of the range are a fraction of a pixel: land on the page.
        if (MathF.Abs(target - next) < 0.002f) next = target;
        scroll.HorizontalNormalizedPosition = next;
        if (next != target) return;
        int reached = _targetPage;
        _targetPage = -1;
        if (reached == CurrentPage) return;
        CurrentPage = reached;
        OnPageChanged.Invoke(reached);
    }

    protected internal override void OnCloned(Component source)
    {
        OnPageChanged = new UIEvent<int>();
        _scroll = null;
    }
}
