using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Log = Engine.Log;

/// <summary>
/// The crosshair overlay: one crosshair instance per template, made on first use and kept, the
/// current weapon's one shown; forwards the spread, the hit marker and the fire animation to it,
/// hides the whole crosshair by moving its root away, and shows the reload bar in its place.
/// </summary>
public class HudCrosshairMgr : Behaviour
{
    public const string ObjectName = "GameHud";
    public const string TemplatePath = "Prefab/Game/GameHud";

    private static readonly Vector3 ParkingPosition = new(-5000f, -5000f, -5000f);

    public Transform? m_CrosshairRoot;
    public Transform? m_CanvasRTF;
    public SceneObject? m_ChangeClip;
    public Slider? m_ChangeClipProcessBar;

    private string m_CurrentPath = string.Empty;
    private bool isActive = true;
    private Dictionary<string, Crosshair> m_Dict = new();
    private bool _clipRunning;
    private float _clipTotal;
    private float _clipLeft;
    private int _clipStepFrame = -1;

    // Each overlay keeps its own cache: a copy of the template would otherwise share the template's map.
    protected override void Awake() => m_Dict = new Dictionary<string, Crosshair>();

    /// <summary>The crosshair of the current template, when one is cached.</summary>
    public Crosshair? Current => m_Dict.TryGetValue(m_CurrentPath, out var c) ? c : null;

    public string CurrentPath => m_CurrentPath;

    public bool IsCrosshairInView => isActive;

    /// <summary>Switches to the crosshair of a template path; an empty path shows none.</summary>
    public void SetWeaponCrossHair(string? path)
    {
        path ??= string.Empty;
        if (path == m_CurrentPath) return;
        if (m_CurrentPath.Length > 0 && m_Dict.TryGetValue(m_CurrentPath, out var old)) old.SceneObject.SetActiveExt(false);
        m_CurrentPath = path;
        if (path.Length == 0) return;
        if (!m_Dict.TryGetValue(path, out var crosshair))
        {
            if (Manager.Get<AssetsManager>()?.Load(path) is not SceneObject template)
            {
                Log.Error("crosshair is not Find.  path = " + path);
                return;
            }
            var copy = SceneObject.Instantiate(template, m_CrosshairRoot);
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
            var rect = copy.GetComponent<RectTransform>();
            if (rect != null)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = Vector2.Zero;
            }
            copy.Name = path;
            crosshair = copy.GetComponent<Crosshair>() ?? copy.AddComponent<Crosshair>();
            m_Dict[path] = crosshair;
        }
        crosshair.SceneObject.SetActiveExt(true);
    }

    public void SetRadius(float radius) => Current?.SetRadius(radius);

    public void PlayHit() => Current?.PlayHit();

    public void PlayFireAnimation() => Current?.PlayFireAnimation();

    /// <summary>Brings the crosshair root into view or parks it away; its object stays active.</summary>
    public void SetAcitve(bool active)
    {
        if (active == isActive) return;
        isActive = active;
        if (m_CrosshairRoot != null) m_CrosshairRoot.LocalPosition = active ? Vector3.Zero : ParkingPosition;
    }

    /// <summary>
    /// Shows the reload bar for that many seconds in the crosshair's place. A new reload replaces
    /// the bar of an earlier one instead of running beside it. During a match the bar stands for the
    /// local player's reload: it goes early when that reload ends first, and hides while the weapon is off.
    /// </summary>
    public void PlayChangeClip(float time)
    {
        StopChangeClip();
        m_ChangeClip?.SetActiveExt(true);
        m_CrosshairRoot?.SceneObject.SetActiveExt(false);
        _clipTotal = time;
        _clipLeft = time;
        _clipRunning = true;
        // The bar takes its first step now (a bar of no time ends within the call), then one a
        // frame: stepped by the overlay itself, a reload in a fight makes nothing.
        StepChangeClip();
    }

    protected override void Update()
    {
        // A bar started in this frame has taken its step already.
        if (_clipRunning && _clipStepFrame != Time.FrameCount) StepChangeClip();
    }

    /// <summary>Takes the reload bar down and shows the crosshair again; also ends a running bar.</summary>
    public void HideChangeClip()
    {
        StopChangeClip();
        m_ChangeClip?.SetActiveExt(false);
        m_CrosshairRoot?.SceneObject.SetActiveExt(true);
    }

    /// <summary>Kept for scripts; it has no behaviour of its own.</summary>
    public void CalNearestEmenyPoint()
    {
    }

    private void StopChangeClip() => _clipRunning = false;

    private enum LocalReload
    {
        /// <summary>No match, or no local player: no reload to follow, the bar runs its time.</summary>
        None,
        Running,
        /// <summary>The weapon is switched off (a death): the reload waits, and so does the bar, out of sight.</summary>
        Paused,
        /// <summary>The weapon no longer reloads (a shorter reload of the weapon switched to is done, or the weapon was reset).</summary>
        Over,
    }

    private static LocalReload LocalReloadState()
    {
        var player = Manager.Get<Korvane.ECS.GameCore.FightGame>()?.localPlayer;
        if (player == null) return LocalReload.None;
        var weapon = player.BeDestory ? null : player.weapon;
        if (weapon == null || !weapon.isReloading) return LocalReload.Over;
        return weapon.enable ? LocalReload.Running : LocalReload.Paused;
    }

    // One step of the bar: while time is left it fills; then, or once the reload is over, it goes.
    private void StepChangeClip()
    {
        _clipStepFrame = Time.FrameCount;
        if (_clipLeft > 0)
        {
            // During a match the bar follows the local player's reload: it goes when the reload ends
            // before the bar's time, and is out of sight (the crosshair back) while the weapon is off.
            var reload = LocalReloadState();
            if (reload != LocalReload.Over)
            {
                bool shown = reload != LocalReload.Paused;
                if (m_ChangeClip != null && m_ChangeClip.ActiveSelf != shown)
                {
                    m_ChangeClip.SetActiveExt(shown);
                    m_CrosshairRoot?.SceneObject.SetActiveExt(!shown);
                }
                _clipLeft -= Time.FrameDeltaTime;
                if (m_ChangeClipProcessBar != null) m_ChangeClipProcessBar.Value = (_clipTotal - _clipLeft) / _clipTotal;
                return;
            }
        }
        _clipRunning = false;
        HideChangeClip();
    }
}
