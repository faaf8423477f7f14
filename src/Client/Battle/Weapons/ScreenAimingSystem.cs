using System.Numerics;
using Engine;
using Korvane.Manager;
using PbProtocol;
using Log = Engine.Log;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 13: turns the local player's view into a shot. Each frame it sizes the spread, runs the
/// recoil kick, places the third-person camera and writes the shot origin, direction and spread
/// into the weapon; with automatic fire it pulls the trigger at an enemy under the screen centre,
/// and with aim assistance it turns the view toward the enemy nearest the centre.
/// </summary>
public class ScreenAimingSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public const float minYAdd = 0.1f;

    public FightGame? fightGame;
    private int _radius0;
    private int _radius1;
    private int _radius2;
    private int _radius3;
    private int _radius4;
    private int _magnifySpeed;
    private int _reduceSpeed;
    private int _recoilInitSpeed;
    private int _recoilGForce;
    private int _recoilAngle;
    public HudCrosshairMgr? hudCrosshairMgr;
    private string? _crosshairPrefab;
    public GameEntity? autoAimTarget;
    public Vector2 autoAimTargetPos;
    private float _radius;
    private bool _shootMagnify;
    private float _shootRadius;
    private bool _moveMagnify;
    private float _moveRadius;
    private bool _beRecoil;
    private float _recoilDist;
    private float _remainDist;
    private Vector2 _tRecoilAngleDir;
    private float _recoilTime;
    public bool _preUpdate;

    private readonly Random _random = new();
    private readonly LocalEventManager.OnEventHandler _handler;
    private readonly LocalEventManager.OnEventHandler _hideHud;

    public ScreenAimingSystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.MainCamera, GameComponentIndex.Weapon, GameComponentIndex.ActorState
        };
        _handler = OnEventHandler;
        _hideHud = OnHideHud;
    }

    public float radius => _radius;
    public float recoilDist => _recoilDist;
    public int radius4 => _radius4;
    public string? crosshairPrefab => _crosshairPrefab;

    public void Initialize()
    {
        fightGame = Common.Manager.Get<FightGame>();
        var bus = LocalEventManager.sharedInstance;
        int module = (int)LocalEventModule.TMP;
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, _handler);
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_CurrentUsingWeaponChange, _handler);
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, _handler);
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Moving, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_GameOver, _hideHud);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BattleGroundGameOver, _hideHud);
    }

    protected override void OnEntityAdded(GameEntity entity)
    {
        var weapon = entity.weapon;
        if (weapon != null) initWeaponParam(entity, weapon.weaponSkinId);
        CreateHud();
        var hud = Hud;
        if (hud != null)
        {
            // An overlay kept from the player's death comes back as a new one would be.
            hud.HideChangeClip();
            hud.SetAcitve(true);
            hud.SetWeaponCrossHair(_crosshairPrefab);
            hud.SetRadius(_radius0);
        }
        _radius = _radius0;
    }

    protected override void OnEntityRemoved(GameEntity entity)
    {
        base.OnEntityRemoved(entity);
        if (!entity.isLocalPlayer) return;
        // A local player who loses the camera at his death gets it back at his revival: the
        // overlay is hidden and kept for then instead of being made again. One whose entity goes
        // (its destruction disables it first) takes the overlay along.
        if (entity.isEnabled && Hud is { } hud)
        {
            hud.HideChangeClip();
            hud.SetAcitve(false);
        }
        else
        {
            DestroyHud();
        }
    }

    /// <summary>The crosshair manager while its overlay object lives.</summary>
    private HudCrosshairMgr? Hud => hudCrosshairMgr != null && !hudCrosshairMgr.IsDestroyed ? hudCrosshairMgr : null;

    /// <summary>Keeps the crosshair manager of the overlay object, made from its template when the scene has none.</summary>
    public void CreateHud()
    {
        var obj = SceneObject.Find(HudCrosshairMgr.ObjectName);
        if (obj == null)
        {
            if (Common.Manager.Get<Common.AssetsManager>()?.Load(HudCrosshairMgr.TemplatePath) is not SceneObject template)
            {
                Log.Error("ScreenAimingSystem: the crosshair overlay " + HudCrosshairMgr.TemplatePath + " cannot be loaded");
                hudCrosshairMgr = null;
                return;
            }
            obj = SceneObject.Instantiate(template);
            obj.Name = HudCrosshairMgr.ObjectName;
        }
        hudCrosshairMgr = obj.GetComponent<HudCrosshairMgr>();
    }

    public void DestroyHud()
    {
        var obj = SceneObject.Find(HudCrosshairMgr.ObjectName);
        if (obj != null) SceneObject.Destroy(obj);
    }

    private void OnHideHud(int entID, EventParam? param) => Hud?.SetAcitve(false);

    private void OnEventHandler(int moduleEvent, EventParam? param)
    {
        if (param?.eParam is not GameEntity entity || !entity.isLocalPlayer) return;
        switch ((TMPLocalEvent)moduleEvent)
        {
            case TMPLocalEvent.Korvane_ECS_GamePlay_CurrentUsingWeaponChange:
            {
                var before = _crosshairPrefab;
                initWeaponParam(entity, param.iParam);
                if (!string.Equals(before, _crosshairPrefab, StringComparison.Ordinal)) Hud?.SetWeaponCrossHair(_crosshairPrefab);
                break;
            }
            case TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget:
                Hud?.PlayHit();
                break;
            case TMPLocalEvent.Korvane_ECS_GamePlay_Shooting:
                Kick(entity);
                break;
            case TMPLocalEvent.Korvane_ECS_GamePlay_Moving:
                _moveMagnify = true;
                break;
        }
    }

    /// <summary>The shot kick: the shooting spread grows and a new recoil kick starts from the offset reached.</summary>
    private void Kick(GameEntity entity)
    {
        _shootMagnify = true;
        _radius4 = Math.Min(_radius3 + (int)_shootRadius, _radius2);
        _beRecoil = true;
        var main = entity.mainCameraComponent;
        if (main != null) updateData(main, entity);
        _beRecoil = true;
        _recoilTime = Time.TimeSinceStart;
        _remainDist = _recoilDist;
        int theta = _random.Next(-_recoilAngle, _recoilAngle + 1);
        float rad = theta * 0.017453292f;
        _tRecoilAngleDir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        Hud?.PlayFireAnimation();
    }

    /// <summary>Loads the spread and recoil parameters of a weapon skin; a missing row keeps the previous ones.</summary>
    public void initWeaponParam(GameEntity entity, int itemID)
    {
        var profiles = Common.Manager.Get<ProfileManager>();
        var skin = profiles?.GetWeaponSkinDataInfoByID(itemID);
        var row = skin == null ? null : profiles?.GetWeaponInfoByID(skin.weaponDataId);
        if (skin == null || row == null)
        {
            Log.Error("WeaponDataInfosData is nil in initWeaponParam.   weaponItemId = " + itemID);
            return;
        }
        // Accuracy narrows the spread in proportion: scaled by the fraction itself, not its whole part,
        // which would make every accuracy above 0 collapse the spread to nothing.
        int accuracy = entity.actorData?.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_ACCURACY) ?? 0;
        float s = MathF.Max(0f, 1f - accuracy / 10000f);
        _radius0 = (int)(row.radius0 * s);
        _radius1 = (int)(row.radius1 * s);
        _radius2 = (int)(row.radius2 * s);
        _radius3 = (int)(row.radius3 * s);
        _magnifySpeed = row.magnify_speed;
        _reduceSpeed = row.reduce_speed;
        _recoilInitSpeed = row.recoil_init_speed;
        _recoilGForce = row.recoil_gforce;
        _recoilAngle = row.fire_angle;
        _crosshairPrefab = skin.aim_ui_prefab;
    }

    public void Execute()
    {
        GameCoreUtil.ScreenCenter = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var op = OperatorController.Instance;
        foreach (var entity in this)
        {
            if (entity.stateComponent?.HaveState(ActorState.Dead) == true) continue;
            var main = entity.mainCameraComponent;
            var weapon = entity.weapon;
            if (main?.mainCamera == null || weapon == null) return;
            if (weapon.enable && weapon.autoShoot && op.autoFire == 0) AutoTrigger(entity, weapon, main.mainCamera, op);
            if (op.maxDistanceAttraction >= 1) updateHelpToAim(entity);
            else autoAimTarget = null;
            if (_preUpdate)
            {
                _preUpdate = false;
                return;
            }
            updateData(main, entity);
        }
    }

    private static void AutoTrigger(GameEntity entity, WeaponComponent weapon, Camera camera, OperatorController op)
    {
        float z = camera.WorldToScreenPoint(weapon.shootPos).Z;
        var aim = camera.ScreenToWorldPoint(new Vector3(GameCoreUtil.ScreenCenter, z));
        int camp = entity.campComponent?.Camp ?? 0;
        GameCoreUtil.InAimingScope(aim, weapon.shootDir, camp, entity, out var target);
        float now = Time.TimeSinceStart;
        if (target != null && target.CanbeHurt())
        {
            if (!weapon.isTrigger) weapon.isTrigger = true;
            weapon.autoFire = 0;
            op.sensitivityValue = op.sensitiveOffset;
            return;
        }
        if (weapon.autoFire == 0) weapon.autoFire = now;
        if (now - weapon.autoFire > op.autoFireDelay && weapon.isTrigger)
        {
            weapon.isTrigger = false;
            weapon.autoFire = 0;
            op.sensitivityValue = 1;
        }
    }

    /// <summary>Keeps the held aim-assist target while it qualifies, or picks the qualifying actor nearest the screen centre.</summary>
    public void updateHelpToAim(GameEntity entity)
    {
        if (autoAimTarget != null)
        {
            if (CheckAutoAimTarget(entity, autoAimTarget, out var held, out _)) autoAimTargetPos = new Vector2(held.X, held.Y);
            else autoAimTarget = null;
            return;
        }
        var world = fightGame?.world;
        var roster = world?.GetSingleEntity()?.actorGroupComponent?.actors;
        if (world == null || roster == null) return;
        int ownCamp = fightGame!.localPlayer?.campComponent?.Camp ?? 0;
        float best = float.MaxValue;
        for (int i = 0; i < roster.Count; i++)
        {
            int key = roster.GetAt(i).Key;
            var candidate = world.FindEntity(unchecked((ulong)(long)key));
            if (candidate == null || candidate.transformComponent == null)
            {
                Log.Error("updateHelpToAim player == null : id:" + key);
                continue;
            }
            var camp = candidate.campComponent;
            if (camp == null || (camp.Camp == ownCamp && ownCamp != 0)) continue;
            if (!CheckAutoAimTarget(entity, candidate, out var screen, out float distance)) continue;
            if (distance < best)
            {
                autoAimTarget = candidate;
                autoAimTargetPos = new Vector2(screen.X, screen.Y);
                best = distance;
            }
        }
    }

    /// <summary>Whether the target is within the attraction distance of the screen centre and no ground hides it from the camera.</summary>
    public bool CheckAutoAimTarget(GameEntity entity, GameEntity target, out Vector3 screenPos, out float distance)
    {
        screenPos = Vector3.Zero;
        distance = 0;
        var root = target.transformComponent?.root;
        var camera = Camera.Main;
        if (root == null || camera == null) return false;
        var p = root.Position + new Vector3(0, 0.5f, 0);
        screenPos = camera.WorldToScreenPoint(p);
        distance = Vector2.Distance(new Vector2(screenPos.X, screenPos.Y), GameCoreUtil.ScreenCenter);
        if (distance > OperatorController.Instance.maxDistanceAttraction) return false;
        var from = camera.Transform.Position;
        var toward = p - from;
        return !Physics.Raycast(from, toward, out _, toward.Length(), GameCoreUtil._groundMask);
    }

    public void updateData(MainCameraComponent mainCameraComponent, GameEntity localPlayer)
    {
        updateRecoil(localPlayer);
        updateRadius(localPlayer);
        updateCamera(mainCameraComponent, localPlayer);
    }

    public void updateRecoil(GameEntity entity)
    {
        if (!_beRecoil) return;
        float t = Time.TimeSinceStart - _recoilTime;
        _recoilDist = _remainDist + t * _recoilInitSpeed + t * (t * (_recoilGForce * -0.5f));
        if (_recoilDist < 0)
        {
            _beRecoil = false;
            _recoilDist = 0;
        }
    }

    public void updateRadius(GameEntity entity)
    {
        float dt = Time.FrameDeltaTime;
        Grow(ref _moveRadius, ref _moveMagnify, _radius1, dt);
        Grow(ref _shootRadius, ref _shootMagnify, _radius4, dt);
        _radius = _shootRadius + _radius0 + _moveRadius;
        Hud?.SetRadius(_radius);
        var weapon = entity.weapon;
        if (weapon != null) weapon.scatter = _radius;
    }

    private void Grow(ref float part, ref bool magnify, int ceiling, float dt)
    {
        if (magnify)
        {
            part += dt * _magnifySpeed;
            if (part >= ceiling)
            {
                part = ceiling;
                magnify = false;
            }
        }
        else
        {
            part = MathF.Max(0, part - dt * _reduceSpeed);
        }
    }

    public void updateCamera(MainCameraComponent mainCameraComponent, GameEntity localPlayer)
    {
        if (autoAimTarget != null && localPlayer.forwardComponent is { } forward)
        {
            float d = Vector2.Distance(autoAimTargetPos, GameCoreUtil.ScreenCenter);
            if (d > 1)
            {
                var v = (autoAimTargetPos - GameCoreUtil.ScreenCenter) * (Time.FrameDeltaTime * OperatorController.Instance.attractionSpeed * (1 / d));
                forward.EulerAngle += new Vector3(-v.Y, v.X, 0);
            }
            else
            {
                autoAimTarget = null;
            }
        }
        calculateCameraPosition(mainCameraComponent, localPlayer);
    }

    /// <summary>Places the camera behind the render model along the view (kick included) and writes the shot origin and direction.</summary>
    public void calculateCameraPosition(MainCameraComponent mainCameraComponent, GameEntity localPlayer)
    {
        var h = mainCameraComponent.cameraHelper;
        var camera = mainCameraComponent.mainCamera;
        var model = localPlayer.renderTransformComponent?.root?.Transform;
        var forward = localPlayer.forwardComponent;
        var weapon = localPlayer.weapon;
        if (h == null || camera == null || model == null || forward == null || weapon == null) return;
        var r = model.Position;
        var o = new Vector3(h.cameraAngle - _recoilDist * _tRecoilAngleDir.Y, _recoilDist * _tRecoilAngleDir.X, 0);
        var view = forward.EulerAngle + o;
        // A watched actor's own aim would tilt the watcher's view to the ground or the sky: the
        // watch looks the way he faces, a little down onto him and what lies ahead of him.
        if (!localPlayer.isLocalPlayer) view = new Vector3(WatchPitch, forward.EulerAngle.Y, 0);
        var rotation = MathUtil.FromEulerDegrees(view);
        var D = Vector3.Transform(Vector3.UnitZ, rotation);
        var N = Vector3.Normalize(-D);
        camera.Transform.Rotation = rotation;
        float dist = h.cameraDist;
        // Only a view tilted up brings the camera in; a level view would divide by zero.
        if (N.Y < -1e-4f && dist * N.Y + h.cameraOffset.Y < minYAdd) dist = (minYAdd - h.cameraOffset.Y) / N.Y;
        var a = r + Vector3.Transform(h.cameraOffset * model.LossyScale, model.Rotation);
        weapon.shootDir = D;
        weapon.shootPos = a;
        camera.Transform.Position = a + N * CameraReach(a, N, dist);
    }

    /// <summary>The downward tilt of the view that watches another actor, in degrees.</summary>
    public const float WatchPitch = 14f;

    /// <summary>The half size of the camera's near view: it keeps this far from scenery.</summary>
    public const float CameraRadius = 0.3f;

    private static readonly int SceneryMask = (1 << Common.GameLayers.Ground) | (1 << Common.GameLayers.Decorate);

    /// <summary>
    /// How far behind the anchor the camera may stand along <paramref name="back"/>, at most
    /// <paramref name="dist"/>: it comes in before the first scenery on the way, so that it never
    /// stands in a crate or a pillar, against it, or beyond the map's outer wall looking through it.
    /// What still stands between the camera and the rest of the actor is faded by the occlusion.
    /// </summary>
    public static float CameraReach(Vector3 anchor, Vector3 back, float dist)
    {
        if (dist <= 0f || !Physics.SphereCast(anchor, CameraRadius, back, out var hit, dist, SceneryMask)) return dist;
        return hit.Distance;
    }
}
