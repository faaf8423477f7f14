/*
 * Animates the sample widgets from one clock that adds up Time.DeltaTime. WidgetGallery fills the
 * public fields while the gallery is inactive; Start then sets the greys, the switch and the first
 * plays, and Update derives values from the clock each frame. The counter, cool-down and flourish
 * keep their own time marks against that clock. Widget fields are checked for null, so a sample
 * can be left out.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// Keeps the gallery's samples moving: counters, fades, tints, cool-downs, bars and the slider, and
/// now and then a flourish of the action facade's moves on the two icons beside the title (a jump
/// and a spin together, a scale, a curved flight and back).
/// </summary>
public sealed class GalleryDriver : Behaviour
{
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    public readonly List<Image> Grey = new();
    public GrayAll? GreyAll;
    public AnimationText? Counter;
    public CurrencyCollectAnim? Collect;
    public GraphicAlphaController? Alpha;
    public GraphicColorController? Tint;
    public Button_CD? CoolDown;
    public UISwitch? Switch;
    public ProgressBar? Bar;
    public ProgressBar? SlicedBar;
    public Slider? Slider;
    public GuideScroll? Guide;
    public Text? ListenerStatus;
    public Text? GestureStatus;
    public Image? Juggler;
    public Image? Glider;
    private float _clock;
    private int _count;
    private float _nextCount;
    private bool _cooling;
    private float _coolStart;
    private float _nextFlourish = FlourishFirst;

    /// <summary>Seconds before the icons' first flourish, and between two.</summary>
    public const float FlourishFirst = 6f;
    public const float FlourishEvery = 12f;

    protected override void Start()
    {
        foreach (var g in Grey) UIGraphicExtension.SetGray(g, true);
        GreyAll?.SetGray(true);
        if (Switch != null) Switch.Active = true;
        Collect?.Play();
        Counter?.Play(Numbers[0]);
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_clock >= _nextCount && Counter != null)
        {
            _nextCount = _clock + 0.5f;
            Counter.Play(Numbers[_count++ % Numbers.Length]);
        }
        // Swings between 0 and 1 about every 3.1 seconds; alpha therefore stays within 0.25 to 1,
        // and the tint's green rises as its blue falls.
        float wave = 0.5f + 0.5f * MathF.Sin(_clock * 2f);
        if (Alpha != null) Alpha.Alpha = 0.25f + 0.75f * wave;
        if (Tint != null) Tint.Color = new Color(1f, 0.4f + 0.6f * wave, 0.4f + 0.6f * (1 - wave), 1f);
        if (Bar != null) Bar.value = (_clock * 0.25f) % 1f;
        if (SlicedBar != null) SlicedBar.value = wave;
        if (Slider != null) Slider.Value = MathF.Max(0, MathF.Sin(_clock * 0.7f));
        // _coolStart marks the start of the current phase, idle or cooling. After more than 1
        // second idle a 3-second cool-down starts; 1.5 seconds into it progress is 0.5 and so is
        // the fill.
        if (CoolDown != null)
        {
            if (!_cooling && _clock - _coolStart > 1f)
            {
                _cooling = true;
                _coolStart = _clock;
                CoolDown.StartCD();
                CoolDown.SetPercent(0);
            }
            else if (_cooling)
            {
                float progress = (_clock - _coolStart) / 3f;
                CoolDown.SetPercent(1 - progress);
                if (progress >= 1)
                {
                    _cooling = false;
                    _coolStart = _clock;
                    CoolDown.EndCD();
                    CoolDown.SetPercent(1);
                }
            }
        }
        // True in the frame that crosses a multiple of 3 seconds: stepping by 0.02 from 2.99 to
        // 3.01 leaves 0.01, which is below 0.02.
        if (Collect != null && _clock % 3f < Time.DeltaTime) Collect.Play();
        if (_clock >= _nextFlourish)
        {
            _nextFlourish = _clock + FlourishEvery;
            Flourish();
        }
    }

    private void Flourish()
    {
        if (Juggler != null && !Juggler.IsDestroyed)
        {
            Juggler.Transform.RunAction(new CCSpawn([CCJump.Create(0.8f, Vector2.Zero, 24f, 2), CCRotation.Create(Vector3.Zero, new Vector3(0, 0, 360), 0.8f)]));
        }
        if (Glider != null && !Glider.IsDestroyed)
        {
            var t = Glider.Transform;
            // Home is read afresh for each flourish, so the flight must be over by then: out and
            // back take 1.2 seconds, well within the 12 between flourishes.
            var home = t.LocalPosition;
            CCFunction.Scale(t, Vector3.One, new Vector3(1.4f, 1.4f, 1f), 0.4f);
            var out1 = CCFunction.BezierMove(t, home, home + new Vector3(-60, 0, 0), home + new Vector3(-30, 40, 0), 0.6f);
            if (out1 != null)
            {
                // Runs after the outward flight, when the icon may already be gone, hence the new
                // check. The way back bends below the line, as the way out bent above it.
                out1.SetComplete = () =>
                {
                    if (Glider.IsDestroyed) return;
                    CCFunction.Scale(t, new Vector3(1.4f, 1.4f, 1f), Vector3.One, 0.4f);
                    CCFunction.UIBezierMove(Glider.RectTransform, new Vector2(home.X - 60, home.Y), new Vector2(home.X, home.Y), new Vector2(home.X - 30, home.Y - 40), 0.6f);
                };
            }
        }
    }
}
