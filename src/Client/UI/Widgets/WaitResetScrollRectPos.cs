using System.Collections;
using Common;
using Engine;
using Engine.UI;

/// <summary>Hides its scroll view for <see cref="waitSeconds"/> when it first starts, then shows it scrolled to its start (or its end with <see cref="revert"/>).</summary>
public sealed class WaitResetScrollRectPos : Behaviour
{
    public float waitSeconds = 0.1f;
    public bool revert;

    protected override void Start()
    {
        SceneObject.SetActive(false);
        var routines = Manager.Get<CoroutineManager>();
        // A routine host that cannot run (missing or inactive) hands the wait to the event system's object.
        if (routines != null && routines.StartCoroutine(ResetScrollRectPosition(), null) != null) return;
        var eventSystem = SceneObject.Find("EventSystem");
        if (eventSystem == null) return;
        var runner = eventSystem.GetComponent<Behaviour>() ?? eventSystem.AddComponent<RoutineRunner>();
        runner.StartRoutine(ResetScrollRectPosition());
    }

    public IEnumerator ResetScrollRectPosition()
    {
        yield return new WaitForSeconds(waitSeconds);
        if (IsDestroyed) yield break;
        SceneObject.SetActive(true);
        var scroll = GetComponent<ScrollRect>();
        if (scroll == null) yield break;
        if (scroll.Vertical) scroll.VerticalNormalizedPosition = revert ? 0f : 1f;
        if (scroll.Horizontal) scroll.HorizontalNormalizedPosition = revert ? 1f : 0f;
    }

    /// <summary>A plain behaviour that only runs routines.</summary>
    public sealed class RoutineRunner : Behaviour
    {
    }
}
