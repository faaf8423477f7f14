/*
 * Builds a panel of 100 cells in several widget kinds, for measuring frames in which much of the
 * UI changes. Build places the cells, adds their components and enters those that need outside
 * input in the lists of the panel's Driver; the moving icons and UV sweeps get only their
 * settings. Once the caller activates the returned panel, the Driver's Update feeds the listed
 * widgets from a frame counter, so their values follow the number of frames and not elapsed time.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// A panel of 100 widgets that change every frame: 20 moving icons, 20 UV sweeps, 20 progress
/// bars, 20 cool-down buttons, 10 circle-clipped images and 10 animated counters, under one
/// alpha controller; a driver feeds the bars, fills, colours and counters each frame.
/// </summary>
internal static class AnimatedWidgets
{
    /// <summary>
    /// One clip object serves all ten counters. Its event lies halfway through the 0.3 seconds and
    /// takes the method name through nameof, so a rename of OnStartChangeText cannot leave a stale
    /// string here.
    /// </summary>
    private static readonly AnimationClip CounterClip = new("Counter_Change", 0.3f, AnimationWrapMode.Once, [], [new AnimationEvent(0.15f, nameof(AnimationText.OnStartChangeText))]);

    public static SceneObject Build(Transform parent, Sprite sprite)
    {
        var panel = Rect("Widgets", parent, new Vector2(1000, 600));
        // Switched off before any component is added and still off on return; UIBenchmarks
        // activates it only for the benchmark that measures the widgets.
        panel.SceneObject.SetActive(false);
        var driver = panel.SceneObject.AddComponent<Driver>();
        for (int i = 0; i < 100; i++)
        {
            // Twenty cells make a row, with steps of 50 across and 110 between rows: cell 47 is
            // column 7 of row 2 and lands at (-125, -30).
            var cell = Rect("W" + i, panel.Transform, new Vector2(40, 40), new Vector2(-475 + (i % 20) * 50, -250 + (i / 20) * 110));
            var go = cell.SceneObject;
            switch (i / 10)
            {
                case 0 or 1:
                    go.AddComponent<Image>().Sprite = sprite;
                    var move = go.AddComponent<UI_PosMoveAnim>();
                    // The target is taken from the position Rect has just set, so a change to the
                    // grid carries the targets along.
                    move.PosTo = cell.AnchoredPosition + new Vector2(0, 40);
                    move.AnimSpeed = 0.5f;
                    break;
                case 2 or 3:
                    go.AddComponent<Image>().Sprite = sprite;
                    go.AddComponent<UGUI_ImageUVAnimator>().AnimXCfg = new UGUI_ImageUVAnimator.Setting { AnimationRate = 0.5f, OffsetMin = -1, OffsetMax = 1, Interval = 0.5f };
                    break;
                case 4 or 5:
                    // The child exists before the ProgressBar is added and is not passed to it
                    // here; check ProgressBar before changing the child's name or this order.
                    var fill = Rect("Foreground", cell.Transform, new Vector2(40, 10)).SceneObject.AddComponent<Image>();
                    fill.Type = ImageType.Filled;
                    fill.FillMethod = FillMethod.Horizontal;
                    driver.Bars.Add(go.AddComponent<ProgressBar>());
                    break;
                case 6 or 7:
                    var cdFill = go.AddComponent<Image>();
                    cdFill.Type = ImageType.Filled;
                    var cd = go.AddComponent<Button_CD>();
                    cd.fillCenter = [cdFill];
                    driver.CoolDowns.Add(cd);
                    break;
                case 8:
                    var round = go.AddComponent<Image>();
                    round.Sprite = sprite;
                    go.AddComponent<CircleClip>();
                    driver.Round.Add(round);
                    break;
                default:
                    go.AddComponent<Text>().FontSize = 18;
                    go.AddComponent<Engine.Animation>().Clip = CounterClip;
                    driver.Counters.Add(go.AddComponent<AnimationText>());
                    break;
            }
        }
        panel.SceneObject.AddComponent<GraphicAlphaController>();
        return panel.SceneObject;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        // With all three vectors at 0.5 the position counts from the parent's centre, which is why
        // the grid in Build starts at negative coordinates.
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        return rt;
    }

    /// <summary>Feeds the widgets that are driven from outside, without allocating.</summary>
    internal sealed class Driver : Behaviour
    {
        /// <summary>
        /// The counter texts are formatted once, so Update only picks existing strings.
        /// </summary>
        private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        public readonly List<ProgressBar> Bars = new();
        public readonly List<Button_CD> CoolDowns = new();
        public readonly List<Image> Round = new();
        public readonly List<AnimationText> Counters = new();
        private int _frame;

        protected override void Update()
        {
            _frame++;
            // Runs from 0 to 59/60 and drops back to 0 at each 60th frame; the bars climb with it
            // while the cool-downs fall from 1 to 1/60.
            float phase = (_frame % 60) / 60f;
            for (int i = 0; i < Bars.Count; i++) Bars[i].value = phase;
            for (int i = 0; i < CoolDowns.Count; i++) CoolDowns[i].SetPercent(1 - phase);
            // Odd and even frames take different tints, so the colour assigned always differs from
            // the previous frame's.
            var tint = (_frame & 1) == 0 ? Color.White : new Color(0.8f, 0.9f, 1f, 1f);
            for (int i = 0; i < Round.Count; i++) Round[i].Color = tint;
            if (_frame % 10 == 0)
            {
                // The index shifts each counter by one: at frame 30 counter 0 gets "3" and counter
                // 9 gets "12". The modulo wraps back to "0" after "99".
                for (int i = 0; i < Counters.Count; i++) Counters[i].Play(Numbers[(_frame / 10 + i) % Numbers.Length]);
            }
        }
    }
}
