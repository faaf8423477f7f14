/*
 * Clicks and finished drags both lead to Record, which collects the page keys 1 and 2 in
 * reportDict.
 */
using Engine;
using Engine.UI;

/// <summary>Records which pages of a paged tutorial view were reached, by click or by where a drag ends.</summary>
public sealed class GuideScroll : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? ScrollView;
    public Dictionary<int, bool> reportDict = new();

    protected override void Start()
    {
    }

    protected override void Update()
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnClickPage(int i)
    {
        if (i == 0) Record(1);
        else if (i == 1) Record(2);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var content = ScrollView?.Content;
        if (content == null || content.SizeDelta.X == 0) return;
        // The sign of the offset is dropped: content 3000 wide at x = -1200 gives 0.4, which
        // records 2; from two thirds upwards nothing is recorded.
        float ratio = MathF.Abs(content.Transform.Position.X) / content.SizeDelta.X;
        if (ratio < 1f / 3f) Record(1);
        else if (ratio < 2f / 3f) Record(2);
    }

    /// <summary>
    /// TryAdd ignores a key already present, so reaching a page again changes nothing.
    /// </summary>
    private void Record(int page) => reportDict.TryAdd(page, true);
}
