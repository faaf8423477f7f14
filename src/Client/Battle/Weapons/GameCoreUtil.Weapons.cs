using System.Numerics;
using Engine;
using Korvane.ECS.Action;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Hit tests, camp tests and projectile building. The hit tests write into the shared buffers
/// (10 ray hits, 20 colliders, 20 result entities), so a caller reads its result before its next
/// hit test; nothing here allocates.
/// </summary>
public static partial class GameCoreUtil
{
    /// <summary>The shot ray over the default length.</summary>
    public static int InAimingScope(Vector3 sourcePos, Vector3 direction, int camp, GameEntity? src, out GameEntity? target) =>
        InAimingScope(sourcePos, direction, _maxRayDist, camp, src, out target);

    /// <summary>
    /// Casts the shot ray: the nearest hostile actor, unless ground lies nearer. Returns the index
    /// into <see cref="raycastHits"/> of the hit that stopped the ray (the actor's or the ground's),
    /// or -1; <paramref name="target"/> is the actor hit, or none when ground stopped the shot.
    /// </summary>
    public static int InAimingScope(Vector3 sourcePos, Vector3 direction, float maxDist, int camp, GameEntity? src, out GameEntity? target)
    {
        raycastHitCount = Physics.RaycastAll(sourcePos, direction, raycastHits, maxDist, _shoot_PlayerMask);
        int best = -1;
        GameEntity? bestEntity = null;
        for (int i = 0; i < raycastHitCount; i++)
        {
            var entity = EntityOf(raycastHits[i].SceneObject);
            if (entity == null || ReferenceEquals(entity, src) || entity.BeDestory) continue;
            var campComponent = entity.campComponent;
            if (campComponent == null || !IsHostile(campComponent.Camp, camp)) continue;
            float d = Vector3.Distance(sourcePos, raycastHits[i].Point);
            if (d < maxDist)
            {
                best = i;
                maxDist = d;
                bestEntity = entity;
            }
        }
        int groundIndex = -1;
        if (best >= 0)
        {
            // The ground cast reuses the buffer; when it finds nothing the actor hits are still in
            // place (the count then reads 0), so the caller reads the stopping point at the index.
            if (IsRaycastGround(sourcePos, direction, maxDist, ref groundIndex))
            {
                target = null;
                return groundIndex;
            }
            target = bestEntity;
            return best;
        }
        target = null;
        return IsRaycastGround(sourcePos, direction, maxDist, ref groundIndex) ? groundIndex : -1;
    }

    /// <summary>
    /// The hostile actors whose colliders overlap the sphere and that no ground hides from its
    /// centre: the first <paramref name="targetsCount"/> entries of <see cref="targets"/> (an actor
    /// is listed once per overlapping collider).
    /// </summary>
    public static GameEntity?[] OverlapSphereWithPlayer(Vector3 sourcePos, float radius, int camp, GameEntity? src, out int targetsCount)
    {
        colliderCount = Physics.OverlapSphere(sourcePos, radius, colliders!, _player_NoCollisionMask | _player_CollisionMask);
        targetsCount = 0;
        for (int i = 0; i < colliderCount; i++)
        {
            var entity = EntityOf(colliders[i]?.SceneObject);
            if (entity == null || entity.BeDestory) continue;
            var campComponent = entity.campComponent;
            if (campComponent == null || !IsHostile(campComponent.Camp, camp)) continue;
            var root = entity.transformComponent?.root;
            if (root == null) continue;
            var d = root.Position - sourcePos;
            float length = d.Length();
            int groundIndex = -1;
            if (length > 0 && IsRaycastGround(sourcePos, d, length, ref groundIndex)) continue;
            if (targetsCount >= targets.Length) break;
            targets[targetsCount++] = entity;
        }
        return targets;
    }

    /// <summary>
    /// True when both entities have camps and the camps are EQUAL. The bots' behaviour nodes rely on
    /// this reading (it asks "same side", despite its name); the scene-object overload is the enemy test.
    /// </summary>
    public static bool IsEnemy(GameEntity? source, GameEntity? dest)
    {
        var a = source?.campComponent;
        var b = dest?.campComponent;
        if (a == null || b == null) return false;
        return a.Camp == b.Camp;
    }

    /// <summary>Whether the target object's actor can be hurt and is of another camp, or of camp 0.</summary>
    public static bool IsEnemy(SceneObject? source, SceneObject? target)
    {
        var s = EntityOf(source);
        var t = EntityOf(target);
        if (s == null || t == null || !t.CanbeHurt()) return false;
        int targetCamp = t.campComponent?.Camp ?? 0;
        int sourceCamp = s.campComponent?.Camp ?? 0;
        return targetCamp != sourceCamp || targetCamp == 0;
    }

    public static bool CanbeHurt(SceneObject? target)
    {
        var entity = EntityOf(target);
        return entity != null && entity.CanbeHurt();
    }

    /// <summary>Whether the target lies within the range and within half the angle either side of forward, on the ground plane.</summary>
    public static bool IsInFanShapeOnXZ(Vector3 source, Vector3 target, Vector3 forward, float angle, float range)
    {
        source.Y = 0;
        target.Y = 0;
        if (Vector3.Distance(source, target) > range) return false;
        forward.Y = 0;
        float a = AngleDegrees(forward, target - source);
        return MathF.Abs(a) <= angle * 0.5f;
    }

    public static bool IsInArea(Vector3 source, Vector3 target, float range)
    {
        source.Y = 0;
        target.Y = 0;
        return Vector3.Distance(source, target) <= range;
    }

    public static int GetCurrentWeaponId(int weaponItemId, int secWeaponItemId, int weaponFlag) =>
        weaponFlag == (int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main ? weaponItemId : secWeaponItemId;

    /// <summary>The first running action of the entity with this id and index, or none.</summary>
    public static ActionEntity? ExistAction(int actionID, int actionIndex, GameEntity? entity)
    {
        var running = entity?.actionContexComponent?.actionEntities;
        if (running == null) return null;
        for (int i = 0; i < running.Count; i++)
        {
            var action = running[i];
            if (action.actionID == actionID && action.actionIndex == actionIndex) return action;
        }
        return null;
    }

    public static bool ActiveAction() => true;

    public static bool CancelAction() => true;

    /// <summary>One step of <paramref name="oneadd"/> from a toward b, not past b.</summary>
    public static float LerpNumber(float a, float b, float oneadd)
    {
        if (a > b + 0.00001f) return MathF.Max(a - oneadd, b);
        if (a < b - 0.00001f) return MathF.Min(a + oneadd, b);
        return a;
    }

    /// <summary>Hostile to camp c: of another camp, or any actor when c is 0 (no teams).</summary>
    private static bool IsHostile(int actorCamp, int camp) => camp == 0 || actorCamp != camp;

    private static GameEntity? EntityOf(SceneObject? obj)
    {
        if (obj == null) return null;
        return obj.GetComponent<GameEntityMap>()?.entity;
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0;
        float dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>Builds an unarmed projectile of the bullet row for the shooter; none without a battle or a pooled model.</summary>
    public static GameEntity? CreateButtle(BulletInfosData bulletInfo, GameEntity? source, Vector3 shootPos)
    {
        var world = Common.Manager.Get<FightGame>()?.world;
        if (world == null) return null;
        // Without a pooled model there is nothing to fly; no entity is made for it, so a shot
        // of a bullet without a model costs nothing.
        var model = string.IsNullOrEmpty(bulletInfo.model_path) ? null : Common.AssetsPool.Instance.GetObject(bulletInfo.model_path, null) as SceneObject;
        if (model == null) return null;
        var entity = world.CreateEntity();
        entity.AddComponent(GameComponentIndex.Transform);
        entity.transformComponent!.SetTransform(model);
        if (!model.ActiveSelf) model.SetActive(true);
        entity.AddComponent(GameComponentIndex.Bullet);
        var bullet = entity.bullet!;
        bullet.owner = source;
        bullet.isRay = bulletInfo.is_ray;
        bullet.explosionSound = bulletInfo.explosion_sound ?? string.Empty;
        bullet.explosionEffect = bulletInfo.explosion_effect ?? string.Empty;
        bullet.existTime = bulletInfo.bullet_exist_time;
        bullet.radius = bulletInfo.bullet_radius;
        bullet.speed = bulletInfo.bullet_speed;
        return entity;
    }

    /// <summary>A projectile aimed at a point: it starts one frame of travel behind the muzzle.</summary>
    public static GameEntity? CreateButtle(BulletInfosData bulletInfo, GameEntity? source, Vector3 shootPos, Vector3 dest)
    {
        var entity = CreateButtle(bulletInfo, source, shootPos);
        if (entity == null) return null;
        var v = dest - shootPos;
        var bullet = entity.bullet!;
        bullet.distance = v.Length();
        var f = bullet.distance > 0 ? v / bullet.distance : Vector3.UnitZ;
        var root = entity.transformComponent!.root!;
        root.Rotation = MathUtil.LookRotation(f, Vector3.UnitY);
        root.Position = shootPos - f * bulletInfo.bullet_speed * Time.FrameDeltaTime;
        bullet.SetTransform(root);
        return entity;
    }

    /// <summary>A homing projectile aimed at an actor's middle node.</summary>
    public static GameEntity? CreateButtle(BulletInfosData bulletInfo, GameEntity? source, GameEntity? dest, Vector3 shootPos)
    {
        var entity = CreateButtle(bulletInfo, source, shootPos);
        if (entity == null) return null;
        var middle = dest?.transformComponent?.MiddleNode;
        var u = (middle != null ? middle.Position : shootPos + Vector3.UnitZ) - shootPos;
        var f = u.LengthSquared() > 0 ? Vector3.Normalize(u) : Vector3.UnitZ;
        var bullet = entity.bullet!;
        var root = entity.transformComponent!.root!;
        root.Rotation = MathUtil.LookRotation(f, Vector3.UnitY);
        root.Position = shootPos - f * bulletInfo.bullet_speed * GameCoreSchedule.frameDeltaTime;
        bullet.SetTransform(root);
        bullet.dest = dest;
        return entity;
    }
}
