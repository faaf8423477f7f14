using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.Manager;

/// <summary>
/// The player character standing in the lobby scene: after an idle pause it walks along
/// <see cref="waypoint"/> to the last one, lies down there ("ToBed") for a while, walks back to the
/// first and idles again, over and over. While the bag screen is open it stands still at its
/// starting place with the controller it had before; closing the bag resumes the cycle.
/// Steps on the fixed step; its waits are measured in unscaled time.
/// </summary>
public class LobbyPlayerControl : Behaviour
{
    public const string ModelNodePath = "Node/character/ModelNode";
    public const string ShadowPlanePath = "Node/character/ShadowPlane";
    public const string FootDustPath = "Node/character/FootDust";
    public const string LobbyControllerPath = "Prefab/Avatars/AnimatorController/AC_Player1_Lobby";

    /// <summary>How long the character lies at the last waypoint, in seconds.</summary>
    public const double BedSeconds = 8.5;

    public Transform?[]? waypoint;
    public int MinRandTime = 10;
    public int MaxRandTime = 20;
    public float speed = 1.5f;
    public float lerpcount = 30f;
    public float lerpmark;
    public Animator? animator;
    public int step;
    public double m_LastUpdate;
    public double m_UpdateInternal;
    public int waymark;
    public SceneObject? ShadowPlane;
    public SceneObject? FootDust;
    public Vector3 startPosition;
    public Vector3 startDir;
    public bool isPause;
    public AnimatorController? lastRuntimeAnimatorController;
    public AnimatorController? lobbyRuntimeAnimatorController;

    private LocalEventManager.OnEventHandler? _handler;

    protected override void Start()
    {
        startPosition = Transform.Position;
        startDir = Transform.Forward;
        GetAnimator();
        if (waypoint == null) Log.Error("LobbyPlayerControl waypoint == null");
        step = 0;
        m_UpdateInternal = DrawPause(MinRandTime, MaxRandTime);
        _handler = OnEventHandler;
        var events = LocalEventManager.sharedInstance;
        events.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Bag_Open, _handler);
        events.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Bag_Close, _handler);
    }

    /// <summary>A whole number of seconds from min to max, both included; a reversed or empty range gives min.</summary>
    private static int DrawPause(int min, int max) => max <= min ? min : Random.Shared.Next(min, max + 1);

    protected override void FixedUpdate()
    {
        if (animator == null) GetAnimator();
        if (animator != null) UpdateBehavior();
    }

    protected override void OnDestroy()
    {
        if (_handler == null) return;
        var events = LocalEventManager.sharedInstance;
        events.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Bag_Open, _handler);
        events.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Bag_Close, _handler);
        _handler = null;
    }

    public void OnEventHandler(int moduleEvent, EventParam? param)
    {
        if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_Bag_Open)
        {
            PauseAndReset();
        }
        else if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_Bag_Close)
        {
            GetAnimator();
            Resume();
        }
    }

    /// <summary>Finds the character's controller, shadow and foot dust, and puts the lobby controller on unless paused.</summary>
    public void GetAnimator()
    {
        var node = Transform.Find(ModelNodePath);
        if (node == null) return;
        var found = node.SceneObject.GetComponent<Animator>();
        if (found == null) return;
        animator = found;
        ShadowPlane = Transform.Find(ShadowPlanePath)?.SceneObject;
        FootDust = Transform.Find(FootDustPath)?.SceneObject;
        FootDust?.SetActive(false);
        var template = Manager.Get<AssetsManager>()?.Load(LobbyControllerPath) as SceneObject;
        var lobby = template?.GetComponent<Animator>()?.Controller;
        if (lobby == null) return;
        lobbyRuntimeAnimatorController = lobby;
        lastRuntimeAnimatorController = animator.Controller;
        if (!isPause) animator.Controller = lobby;
    }

    /// <summary>Back from the bag: shadow shown, facing the starting direction, the lobby controller on.</summary>
    public void Resume()
    {
        ShadowPlane?.SetActive(true);
        Face(startDir);
        isPause = false;
        if (animator != null && lobbyRuntimeAnimatorController != null) animator.Controller = lobbyRuntimeAnimatorController;
    }

    /// <summary>Into the bag: idle at the start position facing the world forward axis, with the earlier controller.</summary>
    public void PauseAndReset()
    {
        if (animator == null) GetAnimator();
        if (animator == null)
        {
            Log.Error("this.animator == null");
            return;
        }
        animator.SetBool("Walk", false);
        animator.SetBool("ToBed", false);
        animator.SetBool("Idle", true);
        ShadowPlane?.SetActive(false);
        m_LastUpdate = 0;
        lerpmark = 0;
        waymark = 0;
        step = 0;
        Transform.Position = startPosition;
        Face(Vector3.UnitZ);
        isPause = true;
        if (lastRuntimeAnimatorController != null) animator.Controller = lastRuntimeAnimatorController;
    }

    public void UpdateBehavior()
    {
        if (isPause) return;
        switch (step)
        {
            case 0: Step0(); break;
            case 1: Step1(); break;
            case 2: Step2(); break;
            case 3: Step3(); break;
        }
    }

    /// <summary>Idle until the pause is over, then start walking out. Without a path it stays idle.</summary>
    public void Step0()
    {
        if (!TimeDelay(m_UpdateInternal)) return;
        if (waypoint == null || waypoint.Length == 0) return;
        step = 1;
        animator?.SetBool("Walk", true);
        animator?.SetBool("Idle", false);
        waymark = 0;
    }

    /// <summary>Walking out, one leg per waypoint; at the last one, lie down.</summary>
    public void Step1()
    {
        var path = waypoint;
        if (path == null || path.Length == 0) return;
        if (waymark + 1 >= path.Length)
        {
            animator?.SetBool("ToBed", true);
            ShadowPlane?.SetActive(false);
            step = 2;
            if (path[^1] is { } last) Face(last.Forward);
            return;
        }
        if (path[waymark] is not { } from || path[waymark + 1] is not { } to) return;
        if (SetDir(from.Position, to.Position)) waymark += 1;
    }

    /// <summary>Lying at the last waypoint until its time is up.</summary>
    public void Step2()
    {
        if (!TimeDelay(BedSeconds)) return;
        animator?.SetBool("ToBed", false);
        ShadowPlane?.SetActive(true);
        step = 3;
    }

    /// <summary>Walking back leg by leg to the first waypoint, then idle again.</summary>
    public void Step3()
    {
        var path = waypoint;
        if (path == null || path.Length == 0) return;
        if (waymark != 0)
        {
            if (waymark >= path.Length) waymark = path.Length - 1;
            if (path[waymark] is not { } from || path[waymark - 1] is not { } to) return;
            if (SetDir(from.Position, to.Position)) waymark -= 1;
            return;
        }
        animator?.SetBool("Walk", false);
        animator?.SetBool("Idle", true);
        step = 0;
        if (path[0] is { } first) Face(first.Forward);
    }

    /// <summary>True once more than the given seconds have passed since the wait began; the first call begins it.</summary>
    public bool TimeDelay(double seconds)
    {
        double now = Time.UnscaledTime;
        if (m_LastUpdate == 0) m_LastUpdate = now;
        if (seconds < now - m_LastUpdate)
        {
            m_LastUpdate = 0;
            return true;
        }
        return false;
    }

    /// <summary>One fixed step along the leg from one point to another; true on arrival.</summary>
    public bool SetDir(Vector3 from, Vector3 to)
    {
        var dir = to - from;
        if (lerpmark == 0) lerpcount = dir.Length() / speed / Time.FixedDeltaTime;
        Face(dir);
        lerpmark += 1;
        float t = lerpcount > 0 ? Math.Clamp(lerpmark / lerpcount, 0f, 1f) : 1f;
        Transform.Position = Vector3.Lerp(from, to, t);
        if (lerpcount <= lerpmark)
        {
            lerpmark = 0;
            return true;
        }
        return false;
    }

    private void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }
}
