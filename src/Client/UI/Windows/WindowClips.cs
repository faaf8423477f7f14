using System.Collections;
using Engine;

namespace Common;

/// <summary>The show and hide clips that a window's view plays on its animation.</summary>
internal static class WindowClips
{
    /// <summary>
    /// Asks for the clip until it starts (a frame each time), waits a frame, then waits for it to
    /// stop. Without an animation or the clip there is nothing to wait for.
    /// </summary>
    public static IEnumerator Play(SceneObject? view, string clip)
    {
        var anim = view?.GetComponent<Animation>();
        if (anim == null || anim.GetState(clip) == null) yield break;
        while (!anim.IsDestroyed && !anim.Play(clip)) yield return null;
        yield return null;
        while (!anim.IsDestroyed && anim.IsPlaying) yield return null;
    }
}
