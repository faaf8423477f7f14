using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;

/// <summary>
/// A jump pad: the local player stepping on it flies a ballistic arc that ends beside the partner
/// pad after <see cref="time"/> seconds. The flight adds its displacement to wherever the actor
/// stands, so an actor that enters off-centre lands off-centre by as much.
/// </summary>
public class TransferAB : Behaviour, ITriggerListener
{
    /// <summary>One flight in progress.</summary>
    public class TransforObj
    {
        public GameEntity? entity;
        public Vector3 velocity;
        public Vector3 gravity;
        public float time;
        public bool stop;
        public SceneObject? triggerObj;
    }

    public TransferAB? partner;
    public float time = 2f;
    public float gForce = -9.8f;
    public Vector3 offset;
    public List<TransforObj>? _targets;
    private bool _badTimeLogged;

    protected override void Awake() => _targets = new List<TransforObj>(2);

    public void OnTriggerEnter(Collider other)
    {
        if (partner == null) return;
        var entity = other.SceneObject.GetComponent<GameEntityMap>()?.entity;
        if (entity == null || !entity.isLocalPlayer) return;
        var root = entity.transformComponent?.root;
        if (root == null || existObj(root)) return;
        if (time <= 0f)
        {
            // No flight time, no launch speed: the pad would throw the actor to infinity.
            if (!_badTimeLogged) Log.Error("TransferAB " + SceneObject.Name + ": flight time " + time + " is not above 0; the pad is ignored");
            _badTimeLogged = true;
            return;
        }
        var a = Transform.Position;
        var b = partner.Transform.Position + offset;
        float t = time;
        var flight = new TransforObj
        {
            entity = entity,
            velocity = new Vector3((b.X - a.X) / t, (b.Y - a.Y) / t - gForce * t / 2f, (b.Z - a.Z) / t),
            gravity = Vector3.Zero,
            time = 0f,
            stop = false,
            triggerObj = SceneObject,
        };
        if (entity.rigibodyComponent is { } body)
        {
            body.IsGravity = false;
            if (body.rigidbody != null) body.rigidbody.Velocity = Vector3.Zero;
        }
        if (entity.localControlComponent is { } control)
        {
            control.Moveable = false;
            Manager.Get<AudioManager>()?.PlaySoundByClipName("jump2", a, true, false, 15);
        }
        (_targets ??= new List<TransforObj>(2)).Add(flight);
    }

    protected override void FixedUpdate()
    {
        var list = _targets;
        if (list == null) return;
        float dt = Time.FixedDeltaTime;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var flight = list[i];
            if (flight == null || !ReferenceEquals(flight.triggerObj, SceneObject)) continue;
            var root = flight.entity?.transformComponent?.root;
            if (root == null) continue;
            flight.time += dt;
            if (flight.time >= time)
            {
                flight.stop = true;
                flight.time = time;
            }
            flight.gravity.Y = gForce * flight.time;
            root.Position += flight.velocity * dt;
            root.Position += flight.gravity * dt;
            if (flight.stop) exitTransfer(flight.entity!);
        }
    }

    /// <summary>Lands the actor: gravity and own movement back, its flight removed.</summary>
    public void exitTransfer(GameEntity entity)
    {
        if (entity.rigibodyComponent is { } body)
        {
            body.IsGravity = true;
            if (body.rigidbody != null) body.rigidbody.Velocity = Vector3.Zero;
        }
        if (entity.localControlComponent is { } control) control.Moveable = true;
        var root = entity.transformComponent?.root;
        if (root != null) removeObj(root);
    }

    /// <summary>Whether a flight of the actor whose logic root is <paramref name="transform"/> is listed; vanished actors' flights are pruned on the way.</summary>
    public bool existObj(Transform transform)
    {
        var list = _targets;
        if (list == null) return false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var root = Prune(list, i);
            if (root != null && ReferenceEquals(root, transform)) return true;
        }
        return false;
    }

    public void removeObj(Transform transform)
    {
        var list = _targets;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var root = Prune(list, i);
            if (root != null && ReferenceEquals(root, transform))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    // The logic root of entry i, or null after removing an entry whose actor is gone.
    private static Transform? Prune(List<TransforObj> list, int i)
    {
        var flight = list[i];
        var entity = flight?.entity;
        if (flight == null || entity == null || entity.BeDestory || entity.transformComponent == null)
        {
            Log.Error("_targets.RemoveAt");
            list.RemoveAt(i);
            return null;
        }
        return entity.transformComponent.root;
    }
}
