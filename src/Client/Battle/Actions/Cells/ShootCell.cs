/*
 * Turns an action's lifetime into weapon shots. Prepare or Activate takes the owner's weapon into
 * the cell, and each Execute then checks whether it may still fire and whether the fire interval
 * has passed. A due shot goes through shoot, which gathers the weapon's data, and shootOne, which
 * works out one bullet's line, tests ray bullets for a hit and hands over to hurt and
 * shootDisplay. The display step stamps the shot time on the weapon, and the next Execute measures
 * from it. Deactivate gives the weapon back, after which Execute does nothing until it is taken
 * again.
 */
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using Log = Engine.Log;

namespace Korvane.ECS.Action;

/// <summary>How long a shoot cell holds its weapon.</summary>
public enum ShootType
{
    /// <summary>Takes the weapon as soon as the stage starts and ends the action without one.</summary>
    Sustained = 0,

    /// <summary>Takes the weapon only when it activates.</summary>
    Disposable = 1,
}

/// <summary>
/// Action cell kind 1: fires the owner's weapon at its fire rate while it lives. The local player
/// aims along the camera with the weapon's spread, a hosted bot along its facing with its hit
/// ratio; both report their hits to the battle server and spend one bullet per shot. Another
/// client's actor only shows its shots along the relayed line, and keeps firing until its relayed
/// action ends. The cell ends its own action on an empty magazine or a switched-off weapon.
/// </summary>
public class ShootCell : ActionCell, IExecuteActionCell, IActivateActionCell
{
    private const string DecalPath = "Prefab/Game/Decal";
    /// <summary>
    /// Height above the target's root, in world units, beyond which a hit counts as a head hit.
    /// </summary>
    private const float HeadHeight = 0.5f;
    private const float ShotSoundDistance = 15f;
    /// <summary>
    /// Offset in the owner root's local space; shoot turns it into the world point where the sound
    /// plays and a shot starts by default.
    /// </summary>
    private static readonly Vector3 WeaponPoint = new(0.15f, 0.4f, 0.8f);

    /// <summary>
    /// Null while the cell holds no weapon; Execute then returns at once and Deactivate has nothing
    /// to switch off.
    /// </summary>
    private WeaponComponent? _weapon;
    private ShootAttribute? _attribute;
    private readonly WorldModule? _world;
    private readonly int _maxShootDistance = 200;
    private Vector3 _tempV3;

    /// <summary>
    /// The world is looked up once per cell. When there is no fight game it stays null, and hurt
    /// then queues no damage.
    /// </summary>
    public ShootCell()
    {
        _world = Common.Manager.Get<FightGame>()?.world;
    }

    /// <summary>
    /// Only the sustained type takes the weapon here; a disposable one leaves it alone until
    /// Activate. Without a weapon the sustained type asks for the end of the action through its
    /// state.
    /// </summary>
    public void Prepare()
    {
        _attribute ??= cellData?.attribute as ShootAttribute;
        if (_attribute == null || _attribute.type == (int)ShootType.Disposable) return;
        _weapon = entity?.owner?.weapon;
        if (_weapon != null)
        {
            _weapon.isFire = true;
            return;
        }
        Log.Error("_weapon == null");
        entity?.stateComponent?.AddState(ActionState.Deactivate);
    }

    public void Execute()
    {
        var weapon = _weapon;
        var owner = entity?.owner;
        if (weapon == null || owner == null) return;
        // An actor with the receive component skips the magazine and switch test altogether, so
        // only the end of its action stops it.
        if (owner.physicSyncReciveComponent != null || !stop())
        {
            // At most one shot leaves per call, and missed time is not made up. With a fire rate
            // of 0.25 and the last shot at 10.0, a call at 10.2 waits and one at 10.25 fires.
            if (Time.TimeSinceStart - weapon.preShootTime >= weapon.fireRate) shoot(owner, weapon);
            return;
        }
        entity?.stateComponent?.AddState(ActionState.Deactivate);
    }

    /// <summary>
    /// Takes the weapon for both types and tries a shot straight away. The interval still holds,
    /// because the last shot time is kept on the weapon and not in the cell, so a new cell cannot
    /// fire early.
    /// </summary>
    public void Activate()
    {
        if (_attribute == null) _attribute = cellData?.attribute as ShootAttribute;
        _weapon = entity?.owner?.weapon;
        if (_weapon != null) _weapon.isFire = true;
        Execute();
    }

    public void Deactivate()
    {
        if (_weapon != null)
        {
            _weapon.isFire = false;
            _weapon.isTrigger = false;
            _weapon = null;
        }
        _attribute = null;
    }

    /// <summary>Whether the weapon may fire no more: its magazine is empty or it is switched off.</summary>
    private bool stop() => _weapon != null && (_weapon.remainCount < 1 || !_weapon.enable);

    /// <summary>
    /// Missing weapon, skin or bullet data leaves before the event, the sound and the bullet count,
    /// and the shot time is not stamped, so the next Execute tries again.
    /// </summary>
    private void shoot(GameEntity owner, WeaponComponent weapon)
    {
        var info = weapon.baseData;
        if (info == null)
        {
            Log.Error("WeaponInfosData is nil in shoot.   weaponItemId = " + weapon.weaponSkinId);
            return;
        }
        var weaponData = weapon.skinData;
        if (weaponData == null)
        {
            Log.Error("WeaponDataInfosData is nil in shoot.   weaponItemId = " + weapon.weaponSkinId);
            return;
        }
        var profiles = Common.Manager.Get<ProfileManager>();
        var bulletInfo = profiles?.GetBulletInfoByID(info.bullet_model);
        if (profiles == null || bulletInfo == null) return;
        var bulletFunctionData = profiles.GetBulletFunction(info.bullet_range_circle);
        int count = info.fire_bullet_count;

        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = owner;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, param);

        var root = owner.transformComponent?.root;
        var weaponshootPoint = root != null ? root.TransformPoint(WeaponPoint) : Vector3.Zero;
        if (!string.IsNullOrEmpty(bulletInfo.shoot_sound))
        {
            AudioManager.sharedInstance?.PlaySoundByClipName(bulletInfo.shoot_sound, weaponshootPoint, true, false, ShotSoundDistance);
        }
        for (int i = 0; i < count; i++) shootOne(owner, weapon, weaponshootPoint, bulletInfo, weaponData, info, profiles, bulletFunctionData);
        // One shot costs one bullet however many it releases: with a fire_bullet_count of 8,
        // shootOne runs eight times and the magazine drops by 1. Another client's actor spends
        // nothing here.
        if (owner.isLocalPlayer || owner.isAI) weapon.SubRemainCount(weapon.currentWeaponFlag, 1);
    }

    /// <summary>
    /// Starts from a default line along the view, lets the kind of owner replace it, then refines
    /// it for a projectile or a ray. The start and end points must be final before they are stored
    /// in the action and displayed.
    /// </summary>
    private void shootOne(GameEntity owner, WeaponComponent weapon, Vector3 weaponshootPoint, BulletInfosData bulletInfo, WeaponSkinData weaponData, WeaponInfosData info, ProfileManager profileManager, BulletFunctionData? bulletFunctionData)
    {
        var action = entity!;
        var camera = Camera.Main;
        var root = owner.transformComponent?.root;
        // Without a camera the owner's own facing stands in for the view.
        var viewForward = camera != null ? camera.Transform.Forward : root?.Forward ?? Vector3.UnitZ;
        bool local = owner.isLocalPlayer;
        bool bot = !local && owner.isAI;
        var shootPoint = weaponshootPoint;
        var endPoint = shootPoint + viewForward * _maxShootDistance;
        bool isRemote = false;
        GameEntity? target = null;
        Vector3 botDirection = Vector3.Zero;
        if (bot)
        {
            var facing = owner.forwardComponent?.EulerAngle ?? Vector3.Zero;
            botDirection = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(facing));
            // A hosted bot's shot follows its own aim line, not this client's camera.
            var middle = owner.transformComponent?.MiddleNode;
            endPoint = (middle != null ? middle.Position : shootPoint) + botDirection * _maxShootDistance;
        }
        else if (!local)
        {
            isRemote = true;
            // A zero vector means not set and keeps the default. The direction is the whole offset
            // to the end point, not a unit vector: position (1, 1, 0) with direction (0, 0, 20)
            // ends at (1, 1, 20).
            if (action.actionPosition != Vector3.Zero) shootPoint = action.actionPosition;
            if (action.actionDirection != Vector3.Zero) endPoint = shootPoint + action.actionDirection;
        }

        if (!bulletInfo.is_ray && local)
        {
            // A projectile of the local player leaves the muzzle for what lies under the
            // crosshair: the camera's line of sight decides the point, the muzzle the start, as
            // the line from the muzzle along the view would run into the ground at his feet.
            if (FirstMuzzle(weapon) is { } muzzle) shootPoint = muzzle.Position;
            if (camera != null)
            {
                var sight = camera.ScreenPointToRay(new Vector3(GameCoreUtil.ScreenCenter.X, GameCoreUtil.ScreenCenter.Y, 0));
                int seen = GameCoreUtil.InAimingScope(sight.Origin, sight.Direction, _maxShootDistance, owner.campComponent?.Camp ?? 0, owner, out _);
                endPoint = seen >= 0 ? GameCoreUtil.raycastHits[seen].Point : sight.Origin + sight.Direction * _maxShootDistance;
            }
        }

        if (bulletInfo.is_ray)
        {
            var source = Vector3.Zero;
            var direction = Vector3.Zero;
            if (local)
            {
                // The random point is scaled by the weapon's current scatter. Its X and Y are read
                // as degrees when the weapon has a scatter factor, and as screen offsets from the
                // centre when it has none.
                var p = profileManager.GetRandomBulletPoint(bulletFunctionData) * weapon.scatter;
                if (MathF.Abs(info.scatter_factor) > 1e-6f)
                {
                    p *= info.scatter_factor;
                    var up = camera != null ? camera.Transform.Up : Vector3.UnitY;
                    var right = camera != null ? camera.Transform.Right : Vector3.UnitX;
                    // X pitches the view about the camera's right axis, then Y turns the result
                    // about its up axis. An X of 2 with a scatter factor of 0.5 tilts the shot by
                    // 1 degree.
                    var pitched = Vector3.Transform(viewForward, Quaternion.CreateFromAxisAngle(right, p.X * MathUtil.Deg2Rad));
                    direction = Vector3.Transform(pitched, Quaternion.CreateFromAxisAngle(up, p.Y * MathUtil.Deg2Rad));
                    source = weapon.shootPos;
                }
                else if (camera != null)
                {
                    // The screen point takes the depth of the weapon's shooting position, so the
                    // ray starts that far in front of the camera and not at the camera itself.
                    _tempV3 = new Vector3(GameCoreUtil.ScreenCenter.X + p.X, GameCoreUtil.ScreenCenter.Y + p.Y, camera.WorldToScreenPoint(weapon.shootPos).Z);
                    source = camera.ScreenToWorldPoint(_tempV3);
                    direction = camera.ScreenPointToRay(_tempV3).Direction;
                }
                else
                {
                    source = weapon.shootPos;
                    direction = viewForward;
                }
            }
            else if (bot)
            {
                direction = botDirection;
                var middle = owner.transformComponent?.MiddleNode;
                source = middle != null ? middle.Position : shootPoint;
            }

            int hit = GameCoreUtil.InAimingScope(source, direction, _maxShootDistance, owner.campComponent?.Camp ?? 0, owner, out target);
            // The hit buffer is shared: its point and normal are read before any other test runs.
            var hitPoint = hit >= 0 ? GameCoreUtil.raycastHits[hit].Point : Vector3.Zero;
            var hitNormal = hit >= 0 ? GameCoreUtil.raycastHits[hit].Normal : Vector3.Zero;
            if (target != null && !target.BeDestory && target.CanbeHurt())
            {
                var targetRoot = target.transformComponent?.root;
                // With the root at height 2, a hit at 2.6 is a head hit and one at 2.4 a body hit;
                // a difference of exactly 0.5 still counts as body.
                int part = targetRoot != null && hitPoint.Y - targetRoot.Position.Y > HeadHeight ? (int)EActorPartType.EActorPartType_Head : (int)EActorPartType.EActorPartType_Body;
                // An owner without a bot row hurts with every valid hit. With a row the hit is
                // rolled: the random number lies from 0 up to but not including 1, so a ratio of
                // 0.25 hurts about one time in four, 0 never and 1 always.
                var row = owner.agentComponent?.aIInfosData;
                if (row != null)
                {
                    if (Random.Shared.NextSingle() < row.hit_ratio) hurt(owner, target, part);
                }
                else
                {
                    hurt(owner, target, part);
                }
            }
            // The line ends at the hit even when the bot's roll failed, so the display does not
            // depend on the damage.
            if (hit >= 0) endPoint = hitPoint;
            if (hit >= 0 && local && (target == null || target.BeDestory)) placeDecal(hitPoint, hitNormal);
        }

        if (!isRemote)
        {
            // Only fields still zero are filled, so the action keeps the line of its first bullet.
            // The offset form matches what the remote branch adds to its start point.
            if (action.actionPosition == Vector3.Zero) action.actionPosition = shootPoint;
            if (action.actionDirection == Vector3.Zero) action.actionDirection = endPoint - shootPoint;
        }
        shootDisplay(owner, weapon, bulletInfo, shootPoint, endPoint, weaponData, isRemote, target);
    }

    /// <summary>
    /// Skips destroyed muzzles; on null the caller keeps the default start point.
    /// </summary>
    private static Transform? FirstMuzzle(WeaponComponent weapon)
    {
        var muzzles = weapon.muzzle;
        for (int i = 0; i < muzzles.Count; i++)
        {
            if (EngineObject.IsAlive(muzzles[i])) return muzzles[i];
        }
        return null;
    }

    private static void placeDecal(Vector3 point, Vector3 normal)
    {
        if (AssetsPool.Instance.GetObject(DecalPath, null) is not SceneObject decal) return;
        var t = decal.Transform;
        // The decal looks into the surface. The rotation comes first because the next line uses
        // the resulting forward to move the decal 0.1 back out: a wall hit at Z 5 with normal (0,
        // 0, -1) puts it at Z 4.9.
        if (normal.LengthSquared() > 0) t.Rotation = MathUtil.LookRotation(-normal, Vector3.UnitY);
        t.Position = point + t.Forward * -0.1f;
        decal.GetComponent<EffectCtrl>()?.Init();
    }

    /// <summary>
    /// Takes no health itself: it queues a damage record on the world's single entity, or does
    /// nothing when that queue or the owner's weapon is missing.
    /// </summary>
    private void hurt(GameEntity owner, GameEntity target, int part)
    {
        var damage = _world?.GetSingleEntity()?.damageInfoComponent;
        var weapon = owner.weapon;
        if (damage?.DamageDatas == null || weapon == null) return;
        var data = ProtoFactory.Get<DamageData>();
        // An index too large for an int wraps to a negative number with the same low 32 bits and
        // does not throw.
        data.srcIndex = unchecked((int)owner.Index);
        data.desIndex = unchecked((int)target.Index);
        data.part = part;
        data.weaponSkinId = weapon.weaponMap[(int)weapon.currentWeaponFlag].weaponSkinId;
        damage.DamageDatas.Enqueue(data);
        // A bot's hit ends with the queued record; only the local player's also raises the hit
        // event.
        if (!owner.isLocalPlayer) return;
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = owner;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, param);
    }

    private static void shootDisplay(GameEntity owner, WeaponComponent weapon, BulletInfosData bulletInfo, Vector3 weaponshootPoint, Vector3 endPoint, WeaponSkinData weaponData, bool isRemote, GameEntity? target)
    {
        var clips = weapon.clip;
        if (!string.IsNullOrEmpty(weaponData.clip_efx))
        {
            var facing = owner.transformComponent?.root?.Forward ?? Vector3.UnitZ;
            for (int i = 0; i < clips.Count; i++)
            {
                var point = clips[i];
                if (AssetsPool.Instance.GetObject(weaponData.clip_efx, null) is not SceneObject efx || !EngineObject.IsAlive(point)) continue;
                var t = efx.Transform;
                t.Position = point!.Position;
                t.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
                // Set on every use, since a pooled object may come back with another scale.
                t.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
                // The effect plays and goes back to the pool by itself; otherwise every shot would make a new one.
                EffectCtrl.Of(efx, weaponData.clip_efx).Init();
            }
        }
        var particles = weapon.particle;
        for (int i = 0; i < particles.Count; i++)
        {
            if (EngineObject.IsAlive(particles[i])) particles[i]!.Play();
        }
        // A projectile is created for every kind of owner. A ray weapon gets a bullet object only
        // on this client's own shots: towards the target if one was found, otherwise along the
        // line for the local player alone.
        if (!bulletInfo.is_ray)
        {
            GameCoreUtil.CreateButtle(bulletInfo, owner, weaponshootPoint, endPoint);
        }
        else if (!isRemote)
        {
            if (target != null) GameCoreUtil.CreateButtle(bulletInfo, owner, target, weaponshootPoint);
            else if (owner.isLocalPlayer) GameCoreUtil.CreateButtle(bulletInfo, owner, weaponshootPoint, endPoint);
        }
        // Restarts the interval that Execute checks. The check comes before the whole shot, so
        // stamping it for each bullet does not hold back the others of the same shot.
        weapon.preShootTime = Time.TimeSinceStart;
    }
}

/// <summary>The parameters of a <see cref="ShootCell"/>.</summary>
public class ShootAttribute : ActionCellAttribute
{
    /// <summary>A <see cref="ShootType"/>.</summary>
    public int type;
}
