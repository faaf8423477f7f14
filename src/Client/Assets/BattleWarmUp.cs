using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Common;

/// <summary>
/// The battle's warm-up: everything the fight takes from a pool on first use is made ahead as
/// the actors arrive, sized from the match (its actor count and the weapon, bullet and effect
/// rows), so that no frame of the fight instantiates a copy, makes a sound source or grows a
/// record pool.
/// </summary>
public static class BattleWarmUp
{
    // The bullet hole the local player's missed shots leave; it plays as an effect.
    private const string DecalPath = "Prefab/Game/Decal";

    // A fire rate below this counts as this (one shot per fixed step at most).
    private const float ShortestShotGap = 0.05f;

    // Records of a shot's hit report and of the carried-items message that may be in use at once.
    private const int DamageRecordsPerActor = 4;
    private const int DropNoticesInUse = 4;

    // Hit reports (the client's own and the server's notices) that may be in use at once, and the
    // records each one's list has room for: every record that may be in use.
    private const int HitReportsInUse = 4;
    private static int _hitReportRoom;

    // Actor records of a room's notices that may wait in their pool, and the room each of their lists gets.
    private const int ActorInfosInUse = 128;
    private const int ActorInfoListRoom = 16;

    // Buffs of one actor a notice may carry at once, whose records wait in their pool.
    private const int BuffsPerActor = 4;

    // Items one actor may carry in a carried-items message before its list grows: a killer takes
    // the victim's items and one more, so the best player of a long match carries hundreds.
    private const int ItemsCarried = 1024;

    // Held so that the loaded x-ray shader stays loaded for the battle.
    private static Shader? _xrayShader;

    /// <summary>The x-ray sight's shader loaded for the battle, or null before that (or once it is gone).</summary>
    public static Shader? XRayShader => _xrayShader is { IsDestroyed: false } shader ? shader : null;

    // The shader the sight gives back to the actors it no longer shows, found once for the battle.
    private static Shader? _xrayNormalShader;

    /// <summary>The actors' own shader the x-ray sight puts back, found with the x-ray shader (null before that).</summary>
    public static Shader? XRayNormalShader => _xrayNormalShader is { IsDestroyed: false } shader ? shader : null;

    // The pool the one-time part was done for: a new battle has a new pool.
    private static AssetsPool? _warmed;

    // Copies of each path one shooter keeps out at once, from the weapon rows.
    private static Dictionary<string, int>? _perShooter;

    // Projectiles one shooter keeps in flight at once, with the weapon that keeps out the most.
    private static int _projectilesPerShooter;

    // Landing dusts of the local player that may be out at once (a landing's dust lasts under a second).
    private const int LandingEffects = 3;

    // The local player and the killer holding the camera.
    private const int CameraHolders = 2;

    // What a projectile's entity carries besides the world's initial components.
    private static readonly int[] ProjectileComponents = { GameComponentIndex.Transform, GameComponentIndex.Bullet };

    // Paths of the heal line's bands the action templates name.
    private static List<string>? _bandPaths;

    // Copies of each path the action cells of one actor running every template at once keep out.
    private static Dictionary<string, int>? _perCaster;
    private static readonly HashSet<string> _effects = new(StringComparer.Ordinal);

    /// <summary>
    /// Called as an actor arrives in the battle, with the number of actors there now: the first
    /// arrival of a battle makes the sound sources, clips and message records ready, and every
    /// arrival tops the shot pools up for that many actors (an arrival is no steady frame).
    /// </summary>
    public static void ActorArrived(int actors)
    {
        if (actors <= 0 || Manager.Get<FightGame>() == null) return;
        var pool = AssetsPool.Instance;
        if (!ReferenceEquals(_warmed, pool))
        {
            _warmed = pool;
            // A new battle's world has its own hit queue.
            _hitReportRoom = 0;
            _perShooter = ShotNeeds();
            var templates = Korvane.Manager.GameDataManager.loadedInstance?.actionDataArray;
            _bandPaths = BandPaths(templates);
            _perCaster = CellNeeds(templates);
            WarmShaders(templates);
            WarmSounds();
            WarmNotices();
            // The local player's landing dust: copies with the behaviour that plays them.
            pool.KeepReady(ActorView.JumpEffectPath, LandingEffects, PrepareEffect);
        }
        ProtoFactory.Reserve<DamageData>(actors * DamageRecordsPerActor);
        ReserveHitReports(actors * DamageRecordsPerActor);
        ReserveProjectileEntities(actors);
        // A healer keeps a band for every team-mate in its range, drawn or parked: with every
        // actor of a camp healing at once, a camp of n takes n * n bands.
        var bands = _bandPaths;
        if (bands is { Count: > 0 })
        {
            int needed = BandsForCamps(Manager.Get<FightGame>()?.world, actors);
            for (int i = 0; i < bands.Count; i++)
            {
                if (pool.ReadyCount(bands[i]) < needed) pool.KeepReady(bands[i], needed, PrepareBand);
            }
        }
        var need = _perShooter;
        var cells = _perCaster;
        if (need != null)
        {
            foreach (var pair in need)
            {
                // Shooters do not share copies, so every actor counts; a path the action cells
                // show too is out for both at once.
                int count = (pair.Value + (cells?.GetValueOrDefault(pair.Key) ?? 0)) * actors;
                if (pool.ReadyCount(pair.Key) >= count) continue;
                pool.KeepReady(pair.Key, count, _effects.Contains(pair.Key) ? PrepareEffect : PrepareBody);
            }
        }
        if (cells == null) return;
        foreach (var pair in cells)
        {
            if (need != null && need.ContainsKey(pair.Key)) continue;
            int count = pair.Value * actors;
            if (pool.ReadyCount(pair.Key) >= count) continue;
            pool.KeepReady(pair.Key, count, null);
        }
    }

    /// <summary>
    /// Makes the game world ready for every actor's projectiles in flight at once (and a thrown
    /// object each): free entities, their components and room in the systems, so a shot at a new
    /// high of projectiles makes no entity and a landing grows no pool.
    /// </summary>
    private static void ReserveProjectileEntities(int actors)
    {
        var context = Manager.Get<FightGame>()?.world?.context;
        if (context == null) return;
        int free = actors * (_projectilesPerShooter + 1);
        // Entities made for actors that are gone stay counted as made but serve no more: the
        // free ones and the live ones are what the reservation counts on.
        context.ReserveEntities(context.entitiesMade - context.reusableEntitiesCount + free, ProjectileComponents);
        // At the local player's death the killer takes the camera and its fade of the scenery,
        // and the player takes them back at the revival: two of each kind, with their pools' room.
        context.ReserveComponents(GameComponentIndex.MainCamera, CameraHolders);
        context.ReserveComponents(GameComponentIndex.OcclusionCulling, CameraHolders);
    }

    /// <summary>
    /// Gives the hit reports room for <paramref name="records"/> hit records: the queue a fixed
    /// step's hits wait in, the client's report that carries them and the server's notice of them,
    /// so a burst of hits (a splash over a crowd) grows no list.
    /// </summary>
    private static void ReserveHitReports(int records)
    {
        if (records <= _hitReportRoom) return;
        _hitReportRoom = records;
        ProtoFactory.Reserve<C2BDamageInfoReq>(HitReportsInUse, PrepareHitReport);
        ProtoFactory.Reserve<Battle2CDamageInfoNotify>(HitReportsInUse, PrepareHitNotice);
        Manager.Get<FightGame>()?.world?.GetSingleEntity().damageInfoComponent?.DamageDatas?.EnsureCapacity(records);
    }

    private static void PrepareHitReport(C2BDamageInfoReq report) => report.damageList.Capacity = Math.Max(report.damageList.Capacity, _hitReportRoom);

    private static void PrepareHitNotice(Battle2CDamageInfoNotify notice) => notice.damageList.Capacity = Math.Max(notice.damageList.Capacity, _hitReportRoom);

    /// <summary>Forgets what was warmed, as at program start.</summary>
    internal static void Reset()
    {
        _warmed = null;
        _perShooter = null;
        _projectilesPerShooter = 0;
        _hitReportRoom = 0;
        _bandPaths = null;
        _perCaster = null;
        _xrayShader = null;
        _xrayNormalShader = null;
        _effects.Clear();
    }

    /// <summary>
    /// For every weapon, the copies one actor firing it without a pause keeps alive at once of its
    /// projectile body and its shell, explosion and bullet-hole effects (a copy stays out for its
    /// flight and linger time, or its effect's lifetime).
    /// </summary>
    public static Dictionary<string, int>? ShotNeeds()
    {
        var profiles = Manager.Get<ProfileManager>();
        var skins = profiles?.Get<WeaponSkin>()?.infos;
        if (profiles == null || skins == null) return null;
        var need = new Dictionary<string, int>(StringComparer.Ordinal);
        _effects.Clear();
        _projectilesPerShooter = 0;
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            var weapon = profiles.GetWeaponInfoByID(skin.weaponDataId);
            var bullet = weapon == null ? null : profiles.GetBulletInfoByID(weapon.bullet_model);
            if (weapon == null || bullet == null) continue;
            float gap = MathF.Max(weapon.fire_rate, ShortestShotGap);
            int perShot = Math.Max(weapon.fire_bullet_count, 1);
            if (!string.IsNullOrEmpty(bullet.model_path) && Template(bullet.model_path) is { } body)
            {
                float linger = body.GetComponent<BulletEffect>()?._lifetime ?? 0f;
                int bodies = InUse(bullet.bullet_exist_time + linger, gap, perShot);
                Need(need, bullet.model_path, bodies);
                _projectilesPerShooter = Math.Max(_projectilesPerShooter, bodies);
            }
            AddEffect(need, bullet.explosion_effect, gap, perShot);
            AddEffect(need, skin.clip_efx, gap, 1);
            AddEffect(need, DecalPath, gap, perShot);
        }
        return need;
    }

    /// <summary>The sources of every play at once, and ready copies of every clip the weapons and skills name.</summary>
    public static void WarmSounds()
    {
        AudioManager.sharedInstance?.ReservePlays();
        var profiles = Manager.Get<ProfileManager>();
        var skins = profiles?.Get<WeaponSkin>()?.infos;
        if (profiles == null || skins == null) return;
        for (int i = 0; i < skins.Count; i++)
        {
            AudioManager.ReserveClip(skins[i].audio_change);
            var weapon = profiles.GetWeaponInfoByID(skins[i].weaponDataId);
            var bullet = weapon == null ? null : profiles.GetBulletInfoByID(weapon.bullet_model);
            if (bullet == null) continue;
            AudioManager.ReserveClip(bullet.shoot_sound);
            AudioManager.ReserveClip(bullet.explosion_sound);
        }
        // The clips of the skills' sound cells have pools from the battle's pre-instantiation.
        foreach (var pair in AssetsPool.Instance.pools)
        {
            if (pair.Value.type != typeof(AudioClip)) continue;
            // A play finds its path by the clip name; the name's path is made here, not at the first play.
            if (pair.Key.StartsWith(AudioManager._filePath, StringComparison.Ordinal)) AudioManager.ClipPath(pair.Key[AudioManager._filePath.Length..]);
            pair.Value.KeepReady((int)AudioManager._maxSoundCount, null);
        }
    }

    /// <summary>
    /// Loads the x-ray sight's shader when a template has an x-ray cell, so that the cell's load
    /// at its first activation in a fight finds it loaded instead of reading it over frames.
    /// </summary>
    public static void WarmShaders(Korvane.ECS.Action.ActionData[]? templates)
    {
        if (_xrayShader != null) return;
        foreach (var cell in Cells(templates))
        {
            if (cell.attribute is not Korvane.ECS.Action.XRayAttribute) continue;
            // The cell loads it over frames at its activation.
            _xrayShader = Manager.Get<AssetsManager>()?.Load<Shader>(Korvane.ECS.Action.XRayCell.XRayShaderPath);
            _xrayNormalShader = Shader.Find(Korvane.ECS.Action.XRayCell.NormalShaderName);
            return;
        }
    }

    // Every cell of every stage of the templates, in order (walked at an arrival, not in a frame of the fight).
    private static IEnumerable<Korvane.ECS.Action.ActionCellData> Cells(Korvane.ECS.Action.ActionData[]? templates)
    {
        if (templates == null) yield break;
        foreach (var template in templates)
        {
            foreach (var stage in template.actionStage)
            {
                foreach (var cell in stage.cellData) yield return cell;
            }
        }
    }

    /// <summary>
    /// The records of the notices that come at rare moments (carried items, an actor's status at a
    /// revival, the rush hour), with room in their lists for every actor.
    /// </summary>
    public static void WarmNotices()
    {
        // A carried-items message names the killer and the victim, the killer with every item it carries.
        ProtoFactory.Reserve<Battle2CDropEntityNotify>(DropNoticesInUse, n => n.dropEntityList.Capacity = Math.Max(n.dropEntityList.Capacity, 2));
        ProtoFactory.Reserve<DropEntityInfo>(2 * DropNoticesInUse, d => d.entity.Capacity = Math.Max(d.entity.Capacity, ItemsCarried));
        // Actor records come back to a queue that hands out its oldest first: the records waiting
        // there (a long session leaves many) get room in their lists now, so a status notice at a
        // revival does not grow the lists of a record that never carried them.
        ProtoFactory.Reserve<ActorInfo>(ActorInfosInUse, PrepareActorInfo);
        // A revival's notice carries the status, the place and the buffs (the spawn guard) of
        // its actor: their records wait in their pools too.
        ProtoFactory.Reserve<ActorStatusData>(ActorInfosInUse);
        ProtoFactory.Reserve<ActorPositionData>(ActorInfosInUse);
        ProtoFactory.Reserve<ActorBuffData>(ActorInfosInUse * BuffsPerActor);
        // The rush hour's start and end, once each in a match, come in a record of their own.
        ProtoFactory.Reserve<B2CBattleForResCoolDown>(1);
    }

    private static void PrepareActorInfo(ActorInfo info)
    {
        info.propertyData.Capacity = Math.Max(info.propertyData.Capacity, ActorInfoListRoom);
        info.equipSkin.Capacity = Math.Max(info.equipSkin.Capacity, ActorInfoListRoom);
        info.buffInfos.Capacity = Math.Max(info.buffInfos.Capacity, ActorInfoListRoom);
        info.skillInfos.Capacity = Math.Max(info.skillInfos.Capacity, ActorInfoListRoom);
    }

    private static void AddEffect(Dictionary<string, int> need, string? path, float gap, int perShot)
    {
        if (string.IsNullOrEmpty(path) || Template(path) is not { } template) return;
        _effects.Add(path);
        Need(need, path, InUse(EffectLifetime(template), gap, perShot));
    }

    private static void Need(Dictionary<string, int> need, string path, int count)
    {
        if (!need.TryGetValue(path, out int have) || have < count) need[path] = count;
    }

    // Copies one shooter keeps out: those of the shots within a copy's time out, and the next shot's.
    private static int InUse(float seconds, float gap, int perShot) => perShot * ((int)MathF.Ceiling(MathF.Max(seconds, 0f) / gap) + 1);

    // The effect's own lifetime, or, for one made of particles alone, the one its first use gives it.
    private static float EffectLifetime(SceneObject template)
    {
        var ctrl = template.GetComponent<EffectCtrl>();
        if (ctrl != null) return ctrl.lifetime;
        var found = template.GetComponentsInChildren<ParticleSystem>(true);
        float longest = 0f;
        foreach (var system in found) longest = MathF.Max(longest, system.StartLifetime);
        return (found.Length == 0 ? 1f : longest) + 0.1f;
    }

    private static SceneObject? Template(string path) => Manager.Get<AssetsManager>()?.Load(path, typeof(SceneObject)) as SceneObject;

    /// <summary>The band paths of the heal-line cells of the templates, each once.</summary>
    public static List<string> BandPaths(Korvane.ECS.Action.ActionData[]? templates)
    {
        var paths = new List<string>();
        foreach (var cell in Cells(templates))
        {
            if (cell.attribute is Korvane.ECS.Action.HealLineAttribute { prefabPath.Length: > 0 } line && !paths.Contains(line.prefabPath)) paths.Add(line.prefabPath);
        }
        return paths;
    }

    /// <summary>
    /// For every path the templates' effect, follower, bone-object, backpack and shape-change cells
    /// take from the pool, the copies one actor holds when it runs every template at once: per
    /// template the stage with the most cells naming the path counts (a cell holds one copy; a
    /// backpack cell one of the paths it names).
    /// </summary>
    public static Dictionary<string, int> CellNeeds(Korvane.ECS.Action.ActionData[]? templates)
    {
        var need = new Dictionary<string, int>(StringComparer.Ordinal);
        if (templates == null) return need;
        var inTemplate = new Dictionary<string, int>(StringComparer.Ordinal);
        var inStage = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var template in templates)
        {
            inTemplate.Clear();
            foreach (var stage in template.actionStage)
            {
                inStage.Clear();
                foreach (var cell in stage.cellData)
                {
                    switch (cell.attribute)
                    {
                        case Korvane.ECS.Action.EffectAttribute effect:
                            Count(inStage, effect.tag);
                            break;
                        case Korvane.ECS.Action.DoSpecilCellAttribute follower:
                            Count(inStage, follower.SpecilPath);
                            break;
                        case Korvane.ECS.Action.AddWidgeCellAttribute widget:
                            Count(inStage, widget.WidgePath);
                            break;
                        case Korvane.ECS.Action.ChangeRenderTransformAttribute change:
                            Count(inStage, change.Path);
                            break;
                        case Korvane.ECS.Action.AddFishCellAttribute fish:
                            CountEach(inStage, fish.emptyPath, fish.smallPath, fish.middlePath, fish.largePath);
                            break;
                    }
                }
                foreach (var pair in inStage)
                {
                    if (pair.Value > inTemplate.GetValueOrDefault(pair.Key)) inTemplate[pair.Key] = pair.Value;
                }
            }
            foreach (var pair in inTemplate) need[pair.Key] = need.GetValueOrDefault(pair.Key) + pair.Value;
        }
        return need;
    }

    private static void Count(Dictionary<string, int> counts, string? path)
    {
        if (!string.IsNullOrEmpty(path)) counts[path] = counts.GetValueOrDefault(path) + 1;
    }

    // A cell that shows one of several paths counts once for each path it names, whichever it was.
    private static void CountEach(Dictionary<string, int> counts, params string?[] paths)
    {
        for (int i = 0; i < paths.Length; i++)
        {
            bool seen = false;
            for (int j = 0; j < i; j++) seen |= string.Equals(paths[j], paths[i], StringComparison.Ordinal);
            if (!seen) Count(counts, paths[i]);
        }
    }

    // The sum over the camps of the square of their sizes; actors not counted in a camp yet (the
    // arriving one) join the largest.
    private static int BandsForCamps(WorldModule? world, int actors)
    {
        var sizes = new Dictionary<int, int>();
        int counted = 0;
        var entities = world?.GetEntities();
        if (entities != null)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                var actor = entities[i];
                if (actor.BeDestory || actor.actorData == null) continue;
                int camp = actor.campComponent?.Camp ?? 0;
                sizes[camp] = sizes.GetValueOrDefault(camp) + 1;
                counted++;
            }
        }
        int largest = 0;
        foreach (var size in sizes.Values) largest = Math.Max(largest, size);
        int bands = 0;
        foreach (var size in sizes.Values) bands += size * size;
        int rest = Math.Max(0, actors - counted);
        return bands - largest * largest + (largest + rest) * (largest + rest);
    }

    // A band draws through a mesh of its own, which it would otherwise copy when first handed out.
    private static void PrepareBand(EngineObject obj)
    {
        if (obj is SceneObject go && go.GetComponent<MeshFilter>() is { } filter) _ = filter.Mesh;
    }

    // A projectile body gets the map to its entity that its first flight would add.
    private static void PrepareBody(EngineObject obj)
    {
        if (obj is SceneObject go && go.GetComponent<GameEntityMap>() == null) go.AddComponent<GameEntityMap>();
    }

    // An effect gets the behaviour that plays it and brings it back, which its first use would add.
    private static void PrepareEffect(EngineObject obj)
    {
        if (obj is not SceneObject go) return;
        var path = go.GetComponent<PoolObject>()?.path;
        if (!string.IsNullOrEmpty(path)) EffectCtrl.Of(go, path);
    }
}
