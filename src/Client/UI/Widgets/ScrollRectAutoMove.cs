using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Sweeps a scroll view from bottom to top and back, one sweep per <see cref="duration"/> seconds in the clock's phase; a press stops it.</summary>
[NoHotfix]
public sealed class ScrollRectAutoMove : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public ScrollRect? scrollRect;
    public bool verticalMove = true;
    public float duration = 3f;
    private bool execuate = true;

    protected override void Start() => scrollRect ??= GetComponent<ScrollRect>();

    protected override void Update()
    {
        if (!execuate || !verticalMove || scrollRect == null) return;
        float x = (float)(Time.UnscaledTime / duration);
        scrollRect.VerticalNormalizedPosition = 1f - MathF.Abs(x % 2f - 1f);
    }

    public void OnPointerDown(PointerEventData eventData) => execuate = false;

    public void OnPointerUp(PointerEventData eventData) => execuate = true;
}
