using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// The arrow that points towards whoever last hurt the local player, relative to the way the
/// player faces, shown until a while of game time passes without a hit.
/// </summary>
public class HudDamageTips : Behaviour
{
    /// <summary>Seconds the arrow stays after the last hit.</summary>
    public float _interval = 1f;

    /// <summary>The arrow; set in the HUD layout.</summary>
    public RectTransform? m_HurtDir;

    private FightGame? _fightGame;
    private bool _flag;
    private float _lastTime;
    private LocalEventManager.OnEventHandler? _handler;

    /// <summary>Whether the arrow shows.</summary>
    public bool IsShowing => _flag;

    protected override void Start()
    {
        _fightGame = Manager.Get<FightGame>();
        // Made here, not at construction: a copy of the layout copies its fields, and a handler made
        // by the original would call the original.
        _handler = onEventHandler;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, _handler);
        m_HurtDir?.SceneObject.SetActiveExt(false);
    }

    protected override void OnDestroy()
    {
        if (_handler != null) LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, _handler);
    }

    protected override void Update()
    {
        if (!_flag || Time.TimeSinceStart - _lastTime < _interval) return;
        _lastTime = Time.TimeSinceStart;
        _flag = false;
        m_HurtDir?.SceneObject.SetActiveExt(false);
    }

    /// <summary>The signed angle on the ground plane: negative when the target direction lies clockwise (to the right).</summary>
    public static float angle(Vector3 from, Vector3 to)
    {
        float lengths = from.Length() * to.Length();
        float a = lengths <= 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * (180f / MathF.PI);
        return Vector3.Cross(from, to).Y >= 0 ? -a : a;
    }

    private void onEventHandler(int id, EventParam? param)
    {
        var local = _fightGame?.localPlayer;
        if (param == null || local == null || local.BeDestory || param.iParam2 != unchecked((int)local.Index)) return;
        if (_fightGame!.world?.FindEntity(unchecked((ulong)(long)param.iParam)) is not GameEntity attacker) return;
        var own = local.transformComponent?.root;
        var other = attacker.transformComponent?.root;
        if (own == null || other == null || m_HurtDir == null) return;
        var d = other.Position - own.Position;
        var f = own.Forward;
        float a = angle(new Vector3(f.X, 0, f.Z), new Vector3(d.X, 0, d.Z));
        m_HurtDir.Transform.EulerAngles = new Vector3(0, 0, a);
        m_HurtDir.SceneObject.SetActiveExt(true);
        _flag = true;
        _lastTime = Time.TimeSinceStart;
    }
}
