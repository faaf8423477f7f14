using System.Globalization;
using Common;
using Engine;
using Engine.Raylib;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Desktop;

/// <summary>
/// Saves a picture of the window into a folder at each step of the player's road (the
/// "--screenshots" option): a new state of the content update, a new launcher phase, a new stage,
/// a window that shows, the local player's first shot and first hit of each match, every kill the
/// kill feed reports, and F12. Files are numbered in the order taken, "NN-what.png". A step is
/// pictured in the frame it happens in, after that frame's updates; a shown window gets a moment
/// for its opening animation first. With a step to quit at ("--quit-at"), the run ends in the frame
/// whose picture is that step's, once the picture is saved, or the given seconds later with a last
/// picture: a scripted run ends at the moment it looks for, however long the machine takes to get there.
/// </summary>
internal sealed class RoadShots : Behaviour
{
    // Windows animate in; a picture taken at once would catch them half drawn.
    private const float WindowSettleSeconds = 0.5f;
    private const float StageSettleSeconds = 0.5f;

    private readonly Queue<(string Name, double Due)> _pending = new();
    private string _folder = string.Empty;
    private string? _quitAt;
    private float _quitAfter;
    private string? _lastPicture;
    private Startup? _launcher;
    private int _taken;
    private StateEnum? _updateState;
    private AppLauncher.StartupPhase? _phase;
    private string? _stage;
    private bool _listening;
    private bool _firedThisMatch, _hitThisMatch;
    private EventDelegate? _onWindowShown;
    private LocalEventManager.OnEventHandler? _onShooting, _onHit, _onKill;

    public static void Start(Startup launcher, string folder, string? quitAt = null, float quitAfterSeconds = 0f)
    {
        var obj = new SceneObject("RoadShots");
        obj.KeepAcrossScenes();
        var shots = obj.AddComponent<RoadShots>();
        shots._launcher = launcher;
        shots._folder = folder;
        shots._quitAt = quitAt;
        shots._quitAfter = quitAfterSeconds;
    }

    protected override void Update()
    {
        double now = Time.UnscaledTime;
        var updateState = StateManagerSingle.Instance.CurrentKey;
        if (updateState != _updateState && updateState >= 0)
        {
            _updateState = updateState;
            Queue("update-" + updateState, now);
        }
        if (_launcher != null && _launcher.Phase != _phase)
        {
            _phase = _launcher.Phase;
            Queue("launcher-" + _phase, now);
        }
        var stages = Manager.Get<StageManager>();
        string? stage = stages?.GetCurrentStageName();
        if (!ReferenceEquals(stage, _stage) && stage != _stage)
        {
            _stage = stage;
            if (stage != null) Queue(stage, now + StageSettleSeconds);
            // A new stage is a new match (or none): its first shot and hit are pictured again.
            _firedThisMatch = _hitThisMatch = false;
        }
        if (!_listening) Listen();
        if (Input.GetKeyDown(Key.F12)) Queue("key", now);
    }

    // Taken after every update of the frame, so a shot fired in this frame's update is pictured
    // in this frame: at a low frame rate its muzzle flash may be gone by the next one.
    protected override void LateUpdate()
    {
        double now = Time.UnscaledTime;
        if (_pending.Count == 0 || _pending.Peek().Due > now || EngineLoop.Renderer is not RaylibRenderer renderer) return;
        var (name, _) = _pending.Dequeue();
        string path = Path.Combine(_folder, (++_taken).ToString("D2", CultureInfo.InvariantCulture) + "-" + name + ".png");
        // The picture is taken when this frame is drawn; the host ends the run after this frame.
        renderer.RequestScreenshot(path);
        if (name == _lastPicture)
        {
            Application.Quit();
        }
        else if (_lastPicture == null && name == _quitAt)
        {
            if (_quitAfter <= 0)
            {
                Application.Quit();
                return;
            }
            _lastPicture = name + "+" + _quitAfter.ToString(CultureInfo.InvariantCulture);
            Queue(_lastPicture, now + _quitAfter);
        }
    }

    private void Queue(string name, double due) => _pending.Enqueue((name, due));

    // The window events come from the event service, which exists once the launcher has built the services.
    private void Listen()
    {
        var events = Manager.Get<EventManager>();
        if (events?.Listener == null) return;
        _listening = true;
        _onWindowShown = OnWindowShown;
        events.AddListen(CommonType.EVT_ON_WND_SHOW, _onWindowShown, this);
        _onShooting = OnShooting;
        _onHit = OnHit;
        _onKill = OnKill;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, _onShooting);
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, _onHit);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _onKill);
    }

    private void OnWindowShown(Event evt)
    {
        if (evt.args is [string name, ..]) Queue(name, Time.UnscaledTime + WindowSettleSeconds);
    }

    // The first shot of a match is pictured in the frame it is fired.
    private void OnShooting(int id, EventParam? param)
    {
        if (_firedThisMatch || param?.eParam is not GameEntity { isLocalPlayer: true }) return;
        _firedThisMatch = true;
        Queue("fire", Time.UnscaledTime);
    }

    private void OnHit(int id, EventParam? param)
    {
        if (_hitThisMatch || param?.eParam is not GameEntity { isLocalPlayer: true }) return;
        _hitThisMatch = true;
        Queue("hit", Time.UnscaledTime);
    }

    // The feed's entry slides in; it is pictured once it stands.
    private void OnKill(int id, EventParam? param) => Queue("kill", Time.UnscaledTime + WindowSettleSeconds);

    protected override void OnDestroy()
    {
        if (!_listening) return;
        if (_onWindowShown != null) Manager.Get<EventManager>()?.RemoveListen(CommonType.EVT_ON_WND_SHOW, _onWindowShown);
        var bus = LocalEventManager.sharedInstance;
        if (_onShooting != null) bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, _onShooting);
        if (_onHit != null) bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, _onHit);
        if (_onKill != null) bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _onKill);
    }
}
