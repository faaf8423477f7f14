using Engine;
using Engine.UI;

/// <summary>Switches pointer hits on or off for every graphic below it, inactive ones included.</summary>
public sealed class GraphicColliderController : Behaviour
{
    private bool enableCollider = true;
    private bool lastEnableCollider = true;
    private Graphic[]? graphics;

    public bool EnableCollider
    {
        get => enableCollider;
        set
        {
            enableCollider = lastEnableCollider = value;
            if (graphics == null) Init();
            foreach (var g in graphics!)
            {
                if (g.RaycastTarget != value) g.RaycastTarget = value;
            }
        }
    }

    protected override void Awake() => Init();

    public void Init() => graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);

    protected override void OnEnable() => EnableCollider = enableCollider;

    protected override void LateUpdate()
    {
        if (enableCollider != lastEnableCollider) EnableCollider = enableCollider;
    }

    /// <summary>The setting as an animation clip or the layout writes it, without applying it.</summary>
    public void SetSetting(bool value) => enableCollider = value;
}
