/*
 * Turns the local player's position and heading, shots fired nearby and the safe-zone messages
 * into positions, sizes and rotations of mini-map elements. CreateView collects the tip
 * components, draws the first state and subscribes to the local event bus; the subscription lasts
 * until OnDestroy, as closing the view leaves it alone. Update then runs each frame, redrawing the
 * map on movement and ageing the active tips, while a shot event claims a tip and a zone event
 * lays out a square. World coordinates reach the map through two conversion helpers that share one
 * scale taken from the model's map length and ratio. A tip and its shooter's weapon flag belong
 * together, so whatever frees the tip must also clear the flag.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// The battle-ground mini-map: a north-up map sliding under a fixed player icon turned to the
/// player's heading, the current and the announced next safe square, and up to nine tips around
/// the map pointing at nearby shooters. The map is redrawn only when the player moved or turned.
/// </summary>
public class MiniMapController : IUIController
{
    /// <summary>
    /// Compared with a squared distance, so the real threshold is about 0.00001 world units.
    /// </summary>
    private const float SamePositionSq = 9.99999944e-11f;

    public MiniMapModel? miniMapModel;
    public IngameView? ingameView;
    private readonly List<GunFireTip> gunFireUI = new(IngameViewPaths.GunFireTipCount);
    /// <summary>
    /// Where the next search for a free tip starts; it moves on with each probe, so tips are handed
    /// out in rotation.
    /// </summary>
    private int index;
    private bool _subscribed;
    private readonly LocalEventManager.OnEventHandler _handler;

    public MiniMapController(MiniMapModel? miniMapModel)
    {
        this.miniMapModel = miniMapModel;
        _handler = OnEventHandler;
    }

    public void OnDestroy()
    {
        ingameView?.MiniMapImage?.SceneObject.SetActiveExt(false);
        gunFireUI.Clear();
        // The flag pairs each subscription with one removal, so a controller whose view was never
        // created removes nothing here.
        if (!_subscribed) return;
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips, _handler);
        _subscribed = false;
    }

    public void CreateView(IUIView view)
    {
        ingameView = view as IngameView;
        var v = ingameView;
        if (v == null) return;
        gunFireUI.Clear();
        for (int i = 0; i < v.GunFireTips.Length; i++)
        {
            var tip = v.GunFireTips[i]?.SceneObject.GetComponent<GunFireTip>();
            if (tip == null) continue;
            tip.Init();
            gunFireUI.Add(tip);
        }
        v.MiniMapObj?.SetActiveExt(true);
        var killView = v.KillViewTf?.SceneObject.GetComponent<RectTransform>();
        var frame = v.MiniMapObj?.GetComponent<RectTransform>();
        // A relative shift: the kill view goes down by the height of the map frame, from wherever
        // the layout had put it.
        if (killView != null && frame != null) killView.AnchoredPosition -= new Vector2(0f, frame.Rect.Height);
        var root = miniMapModel?.localPlayerRoot;
        // Drawn at once so that the map is placed before the first Update. The model's previous
        // position and yaw are not stored here, so that Update may draw the same state again.
        if (root != null)
        {
            DrawMap(root.Position);
            TurnIcon(root.LocalEulerAngles.Y);
        }
        if (!_subscribed)
        {
            var bus = LocalEventManager.sharedInstance;
            bus.AddEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, _handler);
            bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark, _handler);
            bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips, _handler);
            _subscribed = true;
        }
        // Picks up a zone that already exists, since its events may have come before this
        // subscription.
        var zone = Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.DrugCircle;
        var corners = zone?.meshVerties;
        var safe = v.SafeCircle;
        // Vertices 2 and 6 are taken as opposite corners of the square, hence the length check.
        // With X values of -100 and 300 the width is 400 and the middle 100.
        if (corners != null && corners.Length > 6 && safe != null && miniMapModel != null)
        {
            var a = corners[2];
            var b = corners[6];
            safe.SizeDelta = MapSize(MathF.Abs(b.X - a.X), MathF.Abs(b.Z - a.Z));
            safe.AnchoredPosition = MapPosition(a.X + (b.X - a.X) * 0.5f, a.Z + (b.Z - a.Z) * 0.5f);
        }
    }

    public void CloseView()
    {
    }

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    public void Update()
    {
        var model = miniMapModel;
        var root = model?.localPlayerRoot;
        if (model == null || root == null || root.SceneObject.IsDestroyed) return;
        var position = root.Position;
        float yaw = root.LocalEulerAngles.Y;
        // The comparison is with the last drawn position, not the last frame's, so steps too small
        // to count add up until they cause a redraw. The field preEulerAngleZ holds the yaw, which
        // is the Y angle of the root. A zero map length gives no scale, so nothing is drawn or
        // stored.
        if (model.mapLength != 0 && (Vector3.DistanceSquared(position, model.prePosition) >= SamePositionSq || yaw != model.preEulerAngleZ))
        {
            DrawMap(position);
            TurnIcon(yaw);
            model.SetPlayerPrePos(position);
            model.SetPlayerPreForward(yaw);
        }
        // Squared once, so that the loop can compare squared lengths without a square root.
        float range = (float)(model.gunFireTipsDistance * model.gunFireTipsDistance);
        float dt = Time.DeltaTime;
        for (int i = 0; i < gunFireUI.Count; i++)
        {
            var tip = gunFireUI[i];
            if (!tip.SceneObject.ActiveSelf) continue;
            tip.time += dt;
            var source = tip.GunFireSource;
            var sourceRoot = source?.transformComponent?.root;
            // The weapon flag is cleared only when the shooter still lives but has lost its root;
            // the weapon of a destroyed entity is not touched.
            if (source == null || source.BeDestory || sourceRoot == null)
            {
                // The shooter is gone: free his tip instead of leaving it up for good.
                if (source != null && !source.BeDestory && source.weapon != null) source.weapon.isTiped = false;
                tip.Init();
                continue;
            }
            var d = sourceRoot.Position - position;
            // The range test includes the height difference, while the direction uses only X and
            // Z. A shooter out of range leaves the tip at its last angle, and its time still runs
            // out.
            if (d.LengthSquared() <= range) tip.Transform.EulerAngles = new Vector3(0f, 0f, angle(Vector3.UnitZ, new Vector3(d.X, 0f, d.Z)));
            if (tip.time >= model.gunFireTipsTime)
            {
                tip.SceneObject.SetActiveExt(false);
                // Clearing the flag lets this shooter's next shot claim a tip again.
                if (source.weapon != null) source.weapon.isTiped = false;
            }
        }
    }

    /// <summary>The next free tip in turn, or none when all nine are held.</summary>
    public GunFireTip? GetGunFireTipUI()
    {
        int count = gunFireUI.Count;
        for (int probe = 0; probe < count; probe++)
        {
            var tip = gunFireUI[index];
            index = (index + 1) % count;
            if (!tip.SceneObject.ActiveSelf) return tip;
        }
        return null;
    }

    /// <summary>The unsigned angle between the two directions, negative when <paramref name="to"/> lies clockwise (east of north).</summary>
    public float angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // Vectors of almost no length give 0 instead of a division by zero, and the clamp keeps
        // rounding from pushing the cosine outside the range of Acos, which would yield NaN.
        float a = denominator < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * (180f / MathF.PI);
        // From north (0,0,1) to east (1,0,0) the cross product has Y = 1, so the result is -90, a
        // clockwise turn on screen; west gives 90.
        return Vector3.Cross(from, to).Y >= 0f ? -a : a;
    }

    private void OnEventHandler(int moduleEvent, EventParam? param)
    {
        // The shot (gameplay event 6) and the two safe-square events (34, 35) never share a number.
        if (moduleEvent == (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting)
        {
            OnShot(param?.eParam as GameEntity);
            return;
        }
        var v = ingameView;
        if (v == null) return;
        RectTransform? square;
        if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips)
        {
            // For the announced square a missing parameter is the order to hide it; for the
            // current square it is ignored.
            if (param == null)
            {
                v.PoisonCircleTips?.SceneObject.SetActiveExt(false);
                return;
            }
            square = v.PoisonCircleTips;
            square?.SceneObject.SetActiveExt(true);
        }
        else if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark)
        {
            if (param == null) return;
            square = v.SafeCircle;
        }
        else
        {
            return;
        }
        if (square == null || miniMapModel == null) return;
        // The parameters hold X and Z of one corner, then X and Z of the opposite one. Widening to
        // long keeps the subtraction from overflowing and Abs from meeting int.MinValue.
        square.SizeDelta = MapSize(Math.Abs((long)param.iParam - param.iParam3), Math.Abs((long)param.iParam2 - param.iParam4));
        // Whole-number division drops the half unit: corners at -100 and 301 give 100, not 100.5.
        int midX = param.iParam + (param.iParam3 - param.iParam) / 2;
        int midZ = param.iParam2 + (param.iParam4 - param.iParam2) / 2;
        square.AnchoredPosition = MapPosition(midX, midZ);
    }

    /// <summary>A shooter in range who holds no tip yet claims the next free one.</summary>
    private void OnShot(GameEntity? source)
    {
        if (source == null || source.BeDestory)
        {
            Log.Error("EnemyEntity == null || EnemyEntity.BeDestory");
            return;
        }
        var model = miniMapModel;
        var weapon = source.weapon;
        var local = model?.localPlayerRoot;
        var sourceRoot = source.transformComponent?.root;
        if (model == null || local == null || sourceRoot == null || weapon == null) return;
        // One tip per shooter: while the flag is set, further shots claim nothing. The local
        // player is ruled out both by his own flag and by identity.
        if (weapon.isTiped || source.isLocalPlayer || ReferenceEquals(source, Common.Manager.Get<FightGame>()?.localPlayer)) return;
        var d = sourceRoot.Position - local.Position;
        if (d.LengthSquared() > (float)(model.gunFireTipsDistance * model.gunFireTipsDistance)) return;
        var tip = GetGunFireTipUI();
        if (tip == null) return;
        tip.Reactive(source);
        tip.Transform.EulerAngles = new Vector3(0f, 0f, angle(Vector3.UnitZ, new Vector3(d.X, 0f, d.Z)));
        // Set only once a tip is really claimed, so a shooter who found none free can try again
        // with the next shot.
        weapon.isTiped = true;
    }

    /// <summary>Where a world point lies on the map image (the image moves by minus this).</summary>
    private Vector2 MapPosition(float x, float z)
    {
        // Callers must have checked the model for null. Each call overwrites the model's scratch
        // vector.
        var model = miniMapModel!;
        var image = ingameView?.MiniMapImage?.SceneObject.GetComponent<RectTransform>();
        if (model.mapLength == 0 || image == null)
        {
            model.tmpVector2 = Vector2.Zero;
            return model.tmpVector2;
        }
        float l = model.mapLength;
        var rect = image.Rect;
        // The map length is half the map's side, and the sign is reversed. With length 100, image
        // width 400 and ratio 1, a player at x = 50 gives -100, so the image slides left as he
        // goes east.
        model.tmpVector2 = new Vector2(x / l * rect.Width * -0.5f * model.MiniMapRatio, z / l * rect.Height * -0.5f * model.MiniMapRatio);
        return model.tmpVector2;
    }

    private Vector2 MapSize(float dx, float dz)
    {
        var model = miniMapModel!;
        var image = ingameView?.MiniMapImage?.SceneObject.GetComponent<RectTransform>();
        if (model.mapLength == 0 || image == null)
        {
            model.tmpVector2 = Vector2.Zero;
            return model.tmpVector2;
        }
        // The full side, to match the half side and the 0.5 in MapPosition: with length 100, width
        // 400 and ratio 1, an extent of 50 becomes 100, the same two pixels per unit.
        float twoL = 2u * model.mapLength;
        var rect = image.Rect;
        model.tmpVector2 = new Vector2(MathF.Abs(dx) / twoL * rect.Width * model.MiniMapRatio, MathF.Abs(dz) / twoL * rect.Height * model.MiniMapRatio);
        return model.tmpVector2;
    }

    private void DrawMap(Vector3 position)
    {
        var image = ingameView?.MiniMapImage?.SceneObject.GetComponent<RectTransform>();
        if (image != null && miniMapModel != null) image.AnchoredPosition = MapPosition(position.X, position.Z);
    }

    private void TurnIcon(float yaw)
    {
        var icon = ingameView?.MiniMapPlayerIcon;
        // Yaw grows clockwise and a UI Z rotation counter-clockwise, hence the minus: a yaw of 90
        // turns the icon by -90, to the right.
        if (icon != null) icon.Transform.LocalEulerAngles = new Vector3(0f, 0f, -yaw);
    }
}
