using System.Globalization;
using System.Numerics;
using Engine;

using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>Keeps its interface element over a point of the 3D scene (the target's position plus <see cref="offset"/>).</summary>
[NoHotfix]
public class LHUDView : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 1, 0);

    protected override void Update()
    {
        if (target == null || target.IsDestroyed) return;
        var camera = Camera.Main;
        if (camera == null) return;
        Transform.Position = camera.WorldToScreenPoint(target.Position + offset);
    }
}

/// <summary>Orders the children that carry <see cref="LHUDView"/> by depth every frame: nearest first, so the farther ones draw over them.</summary>
[NoHotfix]
public class LHUDSort : Behaviour
{
    private List<Transform> list = new();

    protected override void Start() => list = new List<Transform>();

    protected override void Update()
    {
        list.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.GetComponent<LHUDView>() != null) list.Add(child);
        }
        // Insertion sort on the truncated key: stable, and safe with a key that is no strict order.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Key(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        for (int i = 0; i < list.Count; i++) list[i].SetSiblingIndex(i);
    }

    private static int Key(Transform a, Transform b) => (int)((a.Position.Z - b.Position.Z) * 1000);
}

/// <summary>A frame-rate and memory read-out in the top-left corner of the screen.</summary>
[NoHotfix]
public class LFPSView : Behaviour
{
    private static LFPSView? _instance;
    private string sUserMemory = string.Empty;
    public bool OnMemoryGUI;
    private long MonoUsedM;
    private long AllMemory;
    private readonly float updateInterval = 0.5f;
    private float accum;
    private float frames;
    private float timeleft = 0.5f;
    private float fps;
    private string? FPSAAA;
    private GuiStyle? _style;

    /// <summary>The read-out text as drawn.</summary>
    public string ReadOut => (FPSAAA ?? string.Empty) + sUserMemory;

    public static LFPSView Show()
    {
        if (_instance == null || _instance.IsDestroyed)
        {
            var obj = new SceneObject("LFPSView");
            obj.KeepAcrossScenes();
            _instance = obj.AddComponent<LFPSView>();
        }
        return _instance;
    }

    internal static void ResetInstance() => _instance = null;

    protected override void Start()
    {
        OnMemoryGUI = true;
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        var info = GC.GetGCMemoryInfo();
        MonoUsedM = GC.GetTotalMemory(false) / 1000000;
        AllMemory = info.TotalCommittedBytes / 1000000;
        long left = Math.Max(0, info.TotalCommittedBytes - info.HeapSizeBytes) / 1000000;
        sUserMemory = "used: " + MonoUsedM.ToString(CultureInfo.InvariantCulture) + "M " + "all: " + AllMemory.ToString(CultureInfo.InvariantCulture) + "M " + "left: " + left.ToString(CultureInfo.InvariantCulture) + "M ";
        float dt = Engine.Time.DeltaTime;
        timeleft -= dt;
        if (dt > 0) accum += Engine.Time.TimeScale / dt;
        frames += 1;
        if (timeleft <= 0)
        {
            fps = frames > 0 ? accum / frames : 0;
            FPSAAA = "fps: " + fps.ToString("f2", CultureInfo.InvariantCulture) + " ";
            timeleft = updateInterval;
            accum = 0;
            frames = 0;
        }
    }

    protected override void OnGui()
    {
        if (!OnMemoryGUI) return;
        _style ??= new GuiStyle { FontSize = 30, TextColor = Color.White };
        Gui.ContentColor = Color.White;
        Gui.Label(new GuiRect(0, 0, 200, 60), ReadOut, _style);
    }
}

/// <summary>Lifts a text input (or a container around it) above the on-screen keyboard while it is being edited.</summary>
[NoHotfix]
public class LInputfield : Behaviour, IPointerClickHandler
{
    public Transform? container;
    private bool _isPoping;
    private bool _isFocus;
    private float offsetY;

    /// <summary>How far the container is lifted for the current editing.</summary>
    public float LiftedBy => offsetY;

    /// <summary>
    /// The height in pixels of the screen area the on-screen keyboard and system bars hide: the
    /// screen height minus the visible display height the host reports (on a desktop, which has
    /// no on-screen keyboard, the whole screen: 0).
    /// </summary>
    public static int GetKeyboardHeight() => Math.Max(0, Screen.Height - Platform.Current.VisibleDisplayHeight);

    protected override void Start()
    {
        container ??= Transform;
        var input = GetComponent<InputField>();
        input?.OnEndEdit.AddListener(_ => EndEditing());
    }

    public void OnPointerClick(PointerEventData eventData) => _isFocus = true;

    internal void Focus() => _isFocus = true;

    protected override void Update()
    {
        if (!_isFocus || _isPoping || GetKeyboardHeight() < 1) return;
        _isPoping = true;
        int h = GetKeyboardHeight();
        float y = Transform.Position.Y;
        if (y >= h + 130) return;
        offsetY = h + 130 - y;
        var target = container ?? Transform;
        var p = target.Position;
        target.Position = new Vector3(p.X, p.Y + offsetY, 0);
    }

    internal void EndEditing()
    {
        _isPoping = false;
        _isFocus = false;
        var target = container ?? Transform;
        var p = target.Position;
        target.Position = new Vector3(p.X, p.Y - offsetY, 0);
        offsetY = 0;
    }
}
