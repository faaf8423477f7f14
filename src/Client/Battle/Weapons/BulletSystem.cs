using System.Numerics;
using Common;
using Engine;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 11: flies the projectiles, ends them on their lifetime, distance, target or a hit on the
/// way, reports the splash of local shooters, and destroys ended ones once their linger is over.
/// </summary>
public class BulletSystem : CommonSystem<GameEntity>, IExecuteSystem, ICleanupSystem, IInitializeSystem
{
    private const string HitMark = "Prefab/GFX/Game/GFX_Hit_01";
    private const float HitMarkLifetime = 0.8f;
    private const int HitMarkCap = 2;

    private struct Ended
    {
        public GameEntity entity;
        public BulletComponent bullet;
        public int creationIndex;
    }

    // Room for the projectiles that end and linger at once in a heavy fight: a wave of every
    // actor's shots and the splash projectiles beside them, so the list does not grow in the fight.
    private const int EndedCapacity = 256;

    private readonly List<Ended> _destroyBullet = new(EndedCapacity);
    public WorldModule? worldModule;

    public BulletSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.Bullet, GameComponentIndex.Transform };
        // Each actor can carry its capped hit marks at once: its effect container brings their copies.
        SpecilContainerComponent.ShareObjects(HitMark, HitMarkCap);
    }

    /// <summary>Ended projectiles waiting for their linger to run out.</summary>
    public int pendingCount => _destroyBullet.Count;

    public void Initialize()
    {
        worldModule = Common.Manager.Get<FightGame>()?.world;
    }

    public void Execute()
    {
        float dt = GameCoreSchedule.frameDeltaTime;
        foreach (var entity in this)
        {
            var bullet = entity.bullet;
            var root = entity.transformComponent?.root;
            if (bullet == null || !bullet.active) continue;
            bullet.elapseTime += dt;
            if (bullet.elapseTime >= bullet.existTime || root == null)
            {
                AddDestory(entity, bullet);
                continue;
            }
            float step = bullet.speed * dt;
            if (bullet.isRay)
            {
                var dest = bullet.dest;
                if (dest == null)
                {
                    root.Position += root.Forward * step;
                    bullet.distance -= step;
                    if (bullet.distance <= 0) AddDestory(entity, bullet);
                    continue;
                }
                var middle = dest.BeDestory ? null : dest.transformComponent?.MiddleNode;
                if (middle == null)
                {
                    AddDestory(entity, bullet);
                    continue;
                }
                var m = middle.Position;
                var u = m - root.Position;
                float length = u.Length();
                if (length < step)
                {
                    root.Position = m;
                    if (dest.specilContainerComponent is { } effects)
                    {
                        var mark = effects.AddSpecilData(HitMark);
                        mark.lifeTime = HitMarkLifetime;
                        mark.MaxCount = HitMarkCap;
                        mark.forward = -u;
                        mark.position = m;
                    }
                    AddDestory(entity, bullet);
                    continue;
                }
                var f = u / length;
                root.Rotation = MathUtil.LookRotation(f, Vector3.UnitY);
                root.Position += f * step;
            }
            else
            {
                var forward = root.Forward;
                var origin = root.Position - forward;
                var owner = bullet.owner;
                int camp = owner?.campComponent?.Camp ?? 0;
                if (GameCoreUtil.InAimingScope(origin, forward, step + 1, camp, owner, out _) >= 0)
                {
                    AddDestory(entity, bullet);
                    continue;
                }
                root.Position += forward * step;
            }
        }
    }

    /// <summary>Ends one projectile: splash for local shooters, the end sound and effect, then it lingers.</summary>
    public void AddDestory(GameEntity entity, BulletComponent bulletComponent)
    {
        bulletComponent.active = false;
        bulletComponent.effect?.PlayDestoryEffect();
        var owner = bulletComponent.owner;
        if (owner != null && !owner.BeDestory && (owner.isAI || owner.isLocalPlayer)) inDamageScope(entity);
        var root = entity.transformComponent?.root;
        var position = root?.Position ?? Vector3.Zero;
        if (!string.IsNullOrEmpty(bulletComponent.explosionSound))
        {
            AudioManager.sharedInstance?.PlaySoundByClipName(bulletComponent.explosionSound, position, true, false, 15f);
        }
        if (!string.IsNullOrEmpty(bulletComponent.explosionEffect) &&
            AssetsPool.Instance.GetObject(bulletComponent.explosionEffect, null) is SceneObject effect)
        {
            effect.Transform.Position = position;
            if (!effect.ActiveSelf) effect.SetActive(true);
            effect.GetComponent<EffectCtrl>()?.Init();
        }
        _destroyBullet.Add(new Ended { entity = entity, bullet = bulletComponent, creationIndex = entity.creationIndex });
    }

    /// <summary>Queues a hit report (part 1) for every hostile actor in a straight projectile's splash.</summary>
    public void inDamageScope(GameEntity entity)
    {
        var bullet = entity.bullet;
        var owner = bullet?.owner;
        var root = entity.transformComponent?.root;
        if (bullet == null || owner == null || bullet.isRay || root == null) return;
        int camp = owner.campComponent?.Camp ?? 0;
        var found = GameCoreUtil.OverlapSphereWithPlayer(root.Position, bullet.radius, camp, entity, out int count);
        if (count == 0) return;
        var weapon = owner.weapon;
        var queue = (worldModule ?? Common.Manager.Get<FightGame>()?.world)?.GetSingleEntity()?.damageInfoComponent?.DamageDatas;
        if (weapon == null || queue == null) return;
        int skinId = weapon.weaponMap[(int)weapon.currentWeaponFlag].weaponSkinId;
        for (int i = 0; i < count; i++)
        {
            var data = ProtoFactory.Get<DamageData>();
            data.srcIndex = unchecked((int)owner.Index);
            data.desIndex = unchecked((int)found[i]!.Index);
            data.part = (int)EActorPartType.EActorPartType_Head;
            data.weaponSkinId = skinId;
            queue.Enqueue(data);
        }
    }

    /// <summary>Late frame: destroys the ended projectiles whose linger is over; entries of a gone match are dropped.</summary>
    public void Cleanup()
    {
        float dt = GameCoreSchedule.frameDeltaTime;
        for (int i = _destroyBullet.Count - 1; i >= 0; i--)
        {
            var entry = _destroyBullet[i];
            // The entity went back to its pool (its match ended, or it was reused): not ours to touch.
            if (entry.entity.BeDestory || entry.entity.creationIndex != entry.creationIndex || !ReferenceEquals(entry.entity.bullet, entry.bullet))
            {
                _destroyBullet.RemoveAt(i);
                continue;
            }
            if (entry.bullet.timeMark <= 0)
            {
                if (entry.bullet.effect is { } body)
                {
                    body.Reset();
                    body.StopDestoryEffect();
                }
                entry.entity.Destroy();
                _destroyBullet.RemoveAt(i);
                continue;
            }
            entry.bullet.timeMark -= dt;
        }
    }
}
