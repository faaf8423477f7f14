using System.Collections;
using Common;
using Engine;
using Log = Engine.Log;

/// <summary>
/// The touch guide: a touch hint with an opening clip that closes by itself a configured number
/// of real-time seconds after it was shown.
/// </summary>
public class GuideTouchWindow : Window
{
    public const string ClassName = "GuideTouchWindow";
    public const string WindowName = "InGameGuideTouchWindow";
    public const string LifeTimeRow = "guide_touch_lifeTime";
    public const string ShowClip = "InGameGuideTouchWindow_Animation";

    /// <summary>The life time when the configuration has no row for it.</summary>
    public const float DefaultShowTime = 3f;

    private GuideTouchView? m_GuideTouchView;
    private float m_StartTime = -1f;
    private float m_ShowTime;
    internal float ShowTime => m_ShowTime;

    protected internal override void OnCreate(object?[]? args)
    {
        m_GuideTouchView = new GuideTouchView();
        var row = Manager.Get<ProfileManager>()?.GetGameConfigDataByName(LifeTimeRow);
        if (row == null)
        {
            Log.Error("not find game config: " + LifeTimeRow + ", the touch guide stays " + DefaultShowTime + " s");
            m_ShowTime = DefaultShowTime;
        }
        else
        {
            m_ShowTime = row.valueInt;
        }
    }

    public override void OnCreateView()
    {
        var root = gameObject;
        if (root != null) m_GuideTouchView?.CreateView(root);
    }

    protected override void OnShow()
    {
        base.OnShow();
        m_StartTime = (float)Time.UnscaledTime;
        ScheduleUpdate(0);
    }

    protected override void Update(float dt)
    {
        base.Update(dt);
        GiveWay();
        if (m_StartTime > 0 && (float)Time.UnscaledTime - m_StartTime > m_ShowTime)
        {
            Destroy(true);
            m_StartTime = -1f;
        }
    }

    // A hint never covers a window: while another screen stands over the HUD (the score board, the
    // settings, the respawn window, a message) the hint is not drawn; its time runs on.
    private void GiveWay()
    {
        var canvas = gameObject?.GetComponent<Engine.UI.Canvas>();
        if (canvas == null) return;
        bool covered = AnotherWindowShown();
        if (canvas.Enabled == covered) canvas.Enabled = !covered;
    }

    private bool AnotherWindowShown()
    {
        var ui = Manager.Get<UIManager>();
        if (ui == null) return false;
        for (var type = WindowType.Normal; type < WindowType.MaxWindowType; type++)
        {
            var items = ui.GetList(type)?.Items;
            if (items == null) continue;
            for (int i = 0; i < items.Count; i++)
            {
                var w = items[i].wnd;
                if (!ReferenceEquals(w, this) && w.IsShowed() && w.GetName() is not (IngameWindow.WindowName or "ConectionPopup" or "LoadingWindow" or "TipsWindow")) return true;
            }
        }
        return false;
    }

    protected internal override void OnHide()
    {
        base.OnHide();
        UnscheduleUpdate();
    }

    protected override IEnumerator OnShowAnimation() => GuideClips.Play(gameObject, ShowClip);

    protected internal override void OnCloseView()
    {
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        m_GuideTouchView?.DestroyView();
        m_GuideTouchView = null;
    }

    public void OnClose(SceneObject? go) => Destroy(true);
}
