using System.Collections;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>One frame after a screen opens, scrolls its view to the top (and the right end).</summary>
[NoHotfix]
public sealed class AutoScrollToTop : Behaviour
{
    private ScrollRect? scrollRect;

    protected override void Start()
    {
        scrollRect = GetComponent<ScrollRect>();
        StartRoutine(ToTop());
    }

    private IEnumerator ToTop()
    {
        yield return null;
        if (scrollRect != null && !scrollRect.IsDestroyed) scrollRect.NormalizedPosition = new Vector2(1, 1);
    }
}
