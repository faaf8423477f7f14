using System.Collections;

namespace Common;

/// <summary>
/// A window's show or hide animation that the window keeps and plays again at each show or hide.
/// It steps once a frame (it yields nothing but null, no waits and no nested routines), so the
/// window manager runs it on its own routine, started once, instead of a new routine each time.
/// <see cref="Running"/> is true from the animation's start until its last step: a window asked
/// for its animation while the kept one still runs gives a new one.
/// </summary>
public interface IFrameSteps : IEnumerator
{
    bool Running { get; }
}
