using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 3: the actor's skeletal animation controller, its landing and grounding flags and the
/// idle-rest settings of the current weapon skin.
/// </summary>
public class AnimatorComponent : IComponent
{
    /// <summary>The controller on the render model's model node; none until bound.</summary>
    public Animator? animator;

    /// <summary>A landing is pending: the next grounded frame plays it.</summary>
    public bool needland;

    public GameEntity? _gameEntity;

    /// <summary>Movement floats are computed only while the actor is grounded.</summary>
    public bool needGround = true;

    /// <summary>Exclusive upper bound of the idle-rest variants; 0 disables idle rest.</summary>
    public int IdleRestMax;

    /// <summary>Seconds standing still before an idle-rest variant plays.</summary>
    public float IdleDelay;

    /// <summary>Game time at which the armed idle rest starts; 0 while none is armed.</summary>
    public float timeMark;

    /// <summary>Takes the controller on <paramref name="root"/>'s own object.</summary>
    public void SetAnimator(Transform? root)
    {
        if (root != null) animator = root.SceneObject.GetComponent<Animator>();
    }

    /// <summary>Applies the controller of the template at <paramref name="path"/>.</summary>
    public void ChangeAniaotrController(string? path)
    {
        if (animator == null || string.IsNullOrEmpty(path)) return;
        if (Common.Manager.Get<Common.AssetsManager>()?.Load(path, typeof(SceneObject)) is not SceneObject template) return;
        var controller = template.GetComponent<Animator>()?.Controller;
        if (controller == null) return;
        ChangeAniaotrController(controller);
    }

    /// <summary>Applies a controller asset, then the weapon's reload and fire speeds.</summary>
    public void ChangeAniaotrController(AnimatorController? controller)
    {
        if (animator == null) return;
        animator.Controller = controller;
        var row = _gameEntity?.weapon?.baseData;
        if (row == null) return;
        animator.SetFloat("ReloadScale", row.reload_ani_scale);
        animator.SetFloat("FirScale", row.fire_ani_scale);
    }

    /// <summary>Copies the idle-rest settings of the current weapon skin (the row holds milliseconds).</summary>
    public void SetIdleRest()
    {
        var skin = _gameEntity?.weapon?.skinData;
        if (skin == null) return;
        IdleRestMax = skin.idleRestMax;
        IdleDelay = skin.idleRestDelay / 1000f;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _gameEntity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        needGround = true;
        _gameEntity = null;
        needland = false;
        animator = null;
        IdleRestMax = 0;
        IdleDelay = 0;
        timeMark = 0;
    }
}
