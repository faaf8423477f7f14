namespace Korvane.ECS.GameCore;

/// <summary>Component 33: one visible projectile, from its bullet row, its shooter and (homing) its target.</summary>
public class BulletComponent : IComponent
{
    /// <summary>Homing: flies into <see cref="dest"/>, or straight on over its distance budget; no hit test on the way and no splash.</summary>
    public bool isRay { get; set; }

    /// <summary>Splash radius.</summary>
    public float radius { get; set; }
    public float speed { get; set; }
    public float existTime { get; set; }
    public float elapseTime { get; set; }

    /// <summary>Remaining distance of a homing projectile without a target.</summary>
    public float distance { get; set; }
    public int actionID { get; set; }
    public int actionIndex { get; set; }
    public GameEntity? owner { get; set; }
    public GameEntity? dest { get; set; }

    /// <summary>Seconds the ended projectile still lingers.</summary>
    public float timeMark { get; set; }
    public bool active { get; set; }
    public string explosionSound { get; set; } = string.Empty;
    public string explosionEffect { get; set; } = string.Empty;

    /// <summary>The body's behaviour, when the model has one.</summary>
    public BulletEffect? effect { get; set; }

    /// <summary>Arms the projectile whose model is <paramref name="root"/>; its body lingers after the end for the body's own time.</summary>
    public void SetTransform(Engine.Transform? root)
    {
        active = true;
        effect = root?.SceneObject.GetComponent<BulletEffect>();
        if (effect == null) return;
        timeMark = effect._lifetime;
        effect.Init();
    }

    public virtual void Reactivate(IEntity entity) => InternalDestroy();

    public virtual void InternalDestroy()
    {
        isRay = false;
        radius = 0;
        speed = 0;
        existTime = 0;
        elapseTime = 0;
        actionID = 0;
        actionIndex = 0;
        owner = null;
        dest = null;
        effect = null;
        timeMark = 0;
        active = false;
        explosionSound = string.Empty;
        explosionEffect = string.Empty;
    }
}
