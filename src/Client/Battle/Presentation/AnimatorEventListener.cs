using Engine;
using Korvane.ECS.GameCore;

/// <summary>Receives the model's animation events and forwards them to its actor view while the battle runs.</summary>
public class AnimatorEventListener : Behaviour
{
    public ActorView? actorView;

    /// <summary>Kept for scripts.</summary>
    public Animator? animator;

    public void OnReloadedEvent()
    {
        if (Forwardable()) actorView!.OnReloaded();
    }

    public void OnFootEvent()
    {
        if (Forwardable()) actorView!.OnFoot();
    }

    public void OnGround()
    {
        if (Forwardable()) actorView!.OnAnimatorEvent(1);
    }

    private bool Forwardable()
    {
        var fight = Common.Manager.Get<FightGame>();
        return actorView != null && !actorView.IsDestroyed && actorView._owner != null && fight != null && !fight.Pause;
    }
}
