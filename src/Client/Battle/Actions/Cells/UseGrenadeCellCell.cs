using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 22: throws a grenade. On activation the grenade becomes an entity of the
/// battle world with a body under gravity, placed at the owner's throw node and pushed along the
/// throw direction; physics carries it. When its fuse (server time) has passed, or when the action
/// ends earlier, it explodes: every enemy player within the blast radius that no ground hides gets
/// a hit report, the explosion sounds and shows (with its smoke cloud, when the effect has one),
/// and the grenade is destroyed.
/// </summary>
public class UseGrenadeCellCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private const float GrenadeRadius = 0.05f;

    private UseGrenadeCellAttribute? _attribute;
    private WorldModule? _world;
    private GameEntity? bulletEntity;
    private BulletInfosData? actorInfo;
    private long markEnd;

    /// <summary>The grenade in flight; none before the throw and after the explosion.</summary>
    public GameEntity? grenade => bulletEntity;

    public void Activate()
    {
        if (bulletEntity != null) return;
        _world ??= Common.Manager.Get<FightGame>()?.world;
        _attribute = cellData?.attribute as UseGrenadeCellAttribute;
        var owner = entity?.owner;
        if (_attribute == null || _world == null || owner == null) return;
        actorInfo = Common.Manager.Get<ProfileManager>()?.GetBulletInfoByID(_attribute.propertyId);
        if (actorInfo == null) return;
        bulletEntity = _world.CreateEntity();
        bulletEntity.AddComponent(GameComponentIndex.Transform);
        var transform = bulletEntity.transformComponent!;
        transform.SetTransform(actorInfo.model_path ?? string.Empty);
        var root = transform.root;
        RigidBody? body = null;
        if (root != null)
        {
            body = root.SceneObject.GetComponent<RigidBody>() ?? root.SceneObject.AddComponent<RigidBody>();
            body.UseGravity = true;
            // Mass is kept above 0: the throw divides the force by it.
            body.Mass = _attribute.mass > 0 ? _attribute.mass : UseGrenadeCellAttribute.DefaultMass;
            // A model without a collider of its own would fall through the ground and blow up
            // under it; a small ball lets it land and roll.
            if (root.SceneObject.GetComponentInChildren<Collider>(true) == null) root.SceneObject.AddComponent<SphereCollider>().Radius = GrenadeRadius;
        }
        var throwNode = owner.transformComponent?.ThrowNode;
        if (throwNode == null || root == null) return;
        root.Position = throwNode.Position;
        var action = entity!;
        Vector3 direction;
        if (owner.isLocalPlayer)
        {
            var camera = Camera.Main;
            direction = camera != null ? camera.Transform.Forward : owner.transformComponent!.root?.Forward ?? Vector3.UnitZ;
            action.actionDirection = direction;
        }
        else
        {
            direction = action.actionDirection;
        }
        var force = new Vector3(direction.X, direction.Y + _attribute.yAdd, direction.Z) * _attribute.power;
        body?.AddForce(force, ForceKind.Force);
        markEnd = TimeManager.GetServerTime() + (long)(actorInfo.bullet_exist_time * 1000f);
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        if (TimeManager.GetServerTime() <= markEnd) return;
        OnBoom();
        entity?.stateComponent?.AddState(ActionState.Deactivate);
    }

    public void Deactivate()
    {
        if (_attribute == null) return;
        OnBoom();
        _attribute = null;
    }

    private void OnBoom()
    {
        var grenade = bulletEntity;
        var info = actorInfo;
        if (grenade == null || info == null)
        {
            bulletEntity = null;
            actorInfo = null;
            return;
        }
        var root = grenade.transformComponent?.root;
        var point = root?.Position ?? Vector3.Zero;
        inDamageScope(grenade, info, point);
        if (!string.IsNullOrEmpty(info.explosion_sound))
        {
            AudioManager.sharedInstance?.PlaySoundByClipName(info.explosion_sound, point, true, false, info.bullet_radius);
        }
        if (!string.IsNullOrEmpty(info.explosion_effect) && AssetsPool.Instance.GetObject(info.explosion_effect, null) is SceneObject effect)
        {
            effect.Transform.Position = point;
            // A smoke grenade's effect carries a smoke area, which spreads its cloud from here.
            effect.GetComponent<AreaRandomCtrl>()?.Play();
            effect.GetComponent<EffectCtrl>()?.Init();
        }
        var body = root?.SceneObject.GetComponent<RigidBody>();
        if (body != null) EngineObject.Destroy(body);
        grenade.Destroy();
        bulletEntity = null;
        actorInfo = null;
    }

    private void inDamageScope(GameEntity grenade, BulletInfosData info, Vector3 point)
    {
        var owner = entity?.owner;
        if (grenade.BeDestory || _attribute == null || _attribute.weaponItemId == 0 || owner == null) return;
        var targets = GameCoreUtil.OverlapSphereWithPlayer(point, info.bullet_radius, owner.campComponent?.Camp ?? 0, grenade, out int count);
        var damage = _world?.GetSingleEntity()?.damageInfoComponent;
        if (count < 1 || owner.weapon == null || damage?.DamageDatas == null) return;
        for (int i = 0; i < count; i++)
        {
            var target = targets[i];
            if (target == null) continue;
            var data = ProtoFactory.Get<DamageData>();
            data.srcIndex = unchecked((int)owner.Index);
            data.desIndex = unchecked((int)target.Index);
            data.part = (int)EActorPartType.EActorPartType_Head;
            data.weaponSkinId = _attribute.weaponItemId;
            damage.DamageDatas.Enqueue(data);
        }
    }
}

/// <summary>The parameters of a <see cref="UseGrenadeCellCell"/>.</summary>
public class UseGrenadeCellAttribute : ActionCellAttribute
{
    internal const float DefaultMass = 0.01f;

    /// <summary>The bullet row of the grenade: model, fuse, blast radius, sound and effect.</summary>
    public int propertyId;

    /// <summary>Weapon skin id of the blast's hit reports; 0 turns the damage off.</summary>
    public int weaponItemId = 3000801;

    public float power = 5f;

    /// <summary>Added to the throw direction's height before the power.</summary>
    public float yAdd = 1f;

    public float mass = DefaultMass;
}

/// <summary>A throw cell that no template can name; it does nothing.</summary>
public class ThrowCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="ThrowCell"/>; nothing reads them.</summary>
public class ThrowAttribute : ActionCellAttribute
{
    public Vector3 offsetAngle;

    public float speed;

    public float height;
}
