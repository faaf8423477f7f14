using System.Numerics;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// The look of a capture zone: a border that scrolls with the capture progress, blue for the
/// local player's camp and red against it, and a floor that turns to the owner's look once the
/// capture completes. The capture state is pushed in with <see cref="UpdateState"/>; between
/// pushes the ratio moves on by its speed.
/// </summary>
public class OccupyEffect : Behaviour
{
    private readonly Renderer?[] _borders = new Renderer?[2];

    /// <summary>Neutral floor, the local camp's floor, another camp's floor.</summary>
    public SceneObject?[]? _floors;

    private float _speed;
    private float _ratio;
    private bool _enable;
    private int _camp;
    private LocalEventManager.OnEventHandler? _listener;

    public float ratio => _ratio;

    /// <summary>The camp the zone is shown for.</summary>
    internal int camp => _camp;

    protected override void Awake()
    {
        _borders[0] = Transform.Find("FX_Occupy_Blue_01")?.SceneObject.GetComponent<Renderer>();
        _borders[1] = Transform.Find("FX_Occupy_Red_01")?.SceneObject.GetComponent<Renderer>();
        HideFloors();
        _listener = OnEventHandler;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ContendChange, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ContendChange, _listener);
        _listener = null;
    }

    public void SetEnabled(bool enable) => _enable = enable;

    public void UpdateState(float ratio, float speed, bool enable, int camp)
    {
        _enable = enable;
        _camp = camp;
        _speed = speed;
        _ratio = ratio;
        if (ratio == 1f) ShowOwnerFloor();
    }

    public void HideFloors()
    {
        var floors = _floors;
        if (floors == null) return;
        for (int i = 0; i < floors.Length; i++)
        {
            if (floors[i] is { } f && f.ActiveSelf) f.SetActive(false);
        }
        if (floors.Length > 0) floors[0]?.SetActive(true);
    }

    public void OnEventHandler(int entID, EventParam? param)
    {
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the effect with the given frame time.</summary>
    public void Step(float deltaTime)
    {
        if (!_enable || _ratio <= 0f || _ratio >= 1f) return;
        var floors = _floors;
        if (floors != null && floors.Length > 2)
        {
            for (int i = 1; i <= 2; i++)
            {
                if (floors[i] is { } f && f.ActiveSelf)
                {
                    f.SetActive(false);
                    floors[0]?.SetActive(true);
                }
            }
        }
        bool own = _camp == GameCoreUtil.GetPlayerCamp();
        var border = own == (_speed >= 0f) ? _borders[0] : _borders[1];
        var material = border?.Material;
        if (material != null) material.MainTextureOffset = new Vector2(1f - _ratio, 0f);
        _ratio += _speed * deltaTime;
        if (_ratio >= 1f)
        {
            _ratio = 1f;
            ShowOwnerFloor();
        }
        else if (_ratio < 0f)
        {
            _ratio = 0f;
        }
    }

    private void ShowOwnerFloor()
    {
        var floors = _floors;
        if (floors == null || floors.Length < 3) return;
        var floor = _camp == GameCoreUtil.GetPlayerCamp() ? floors[1] : floors[2];
        if (floor == null || floor.ActiveSelf) return;
        floor.SetActive(true);
        floors[0]?.SetActive(false);
    }
}
