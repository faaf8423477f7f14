/*
 * The slider's change event swaps the icons from Awake until destruction, and Start calls the
 * handler once itself because the initial value may raise no event.
 */
using Engine;
using Engine.UI;

/// <summary>Shows the zero icon while its slider is at zero, the normal icon otherwise.</summary>
public sealed class AutoSetSliderValueTo : Behaviour
{
    public SceneObject? m_ZeroIcon;
    public SceneObject? m_NormalIcon;
    private Slider? slider;
    private Action<float>? _listener;

    protected override void Awake()
    {
        slider = GetComponent<Slider>();
        if (slider == null) return;
        // Kept so that OnDestroy removes the same delegate.
        _listener = OnValueChange;
        slider.OnValueChanged.AddListener(_listener);
    }

    protected override void Start()
    {
        if (slider != null) OnValueChange(slider.Value);
    }

    public void OnValueChange(float value)
    {
        // A tolerance absorbs float residue: 0.00000005 counts as zero, 0.001 does not.
        bool zero = MathF.Abs(value) < 1e-7f;
        m_ZeroIcon?.SetActiveExt(zero);
        m_NormalIcon?.SetActiveExt(!zero);
    }

    protected override void OnDestroy()
    {
        if (slider != null && _listener != null) slider.OnValueChanged.RemoveListener(_listener);
    }
}
