/*
 * Builds tweens from getter and setter closures over a widget and hands them to its transform with
 * RunAction. OnUpdate and EndRun of both action classes turn progress into seconds since the
 * start, delay included, and pass them to Apply, which sets the value. A ValueTween drives one
 * value; a TweenSequence holds several on one timeline and calls their Apply itself, so those
 * inner tweens are not run as actions. Start values are read at the first Apply after the delay,
 * not when the tween is built. Single value tweens ease themselves, while tweens inside a sequence
 * are linear and only the sequence may ease.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Small tweens for scripts: a scroll bar's handle size, an image's fill, a number in a text, the
/// position of one or several transforms, the pop-and-count of a number, and stopping a tween.
/// They run as actions of the action system on the widget's transform.
/// </summary>
public static partial class Util
{
    public static CCAction PlayScrollBarTween(Scrollbar bar, float endValue, float delay, float duration, ScriptFunction? func) =>
        PlayValue(bar.Transform, () => bar.Size, v => bar.Size = v, endValue, delay, duration, func);

    public static CCAction PlayScrollBarTweenNoCB(Scrollbar bar, float endValue, float delay, float duration) =>
        PlayScrollBarTween(bar, endValue, delay, duration, null);

    public static CCAction PlayProgressTween(Image img, float endValue, float delay, float duration, ScriptFunction? func) =>
        PlayValue(img.Transform, () => img.FillAmount, v => img.FillAmount = v, endValue, delay, duration, func);

    public static CCAction PlayTextTween(Text text, int endValue, float delay, float duration, ScriptFunction? func) =>
        PlayValue(text.Transform, () => ReadNumber(text), v => WriteNumber(text, v), endValue, delay, duration, func);

    public static CCAction PlayTextTweenNoCB(Text text, int endValue, float delay, float duration) =>
        PlayTextTween(text, endValue, delay, duration, null);

    /// <summary>The number counts to its end while the text grows to 0.9 and, at the end, settles at 0.5.</summary>
    public static CCAction PlayWeaponUpgradeTextTween(Text text, int endValue, float delay, float duration)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Transform;
        var sequence = new TweenSequence(delay, quadEase: true);
        // The ease bends the whole timeline, so these places are not clock times. With a duration
        // of 1 s the growth ends at eased time 0.1, which is reached after about 0.22 s, and the
        // shrinking starts at about 0.78 s.
        sequence.Insert(0f, ScaleTween(t, new Vector3(0.9f), 0.1f));
        sequence.Insert(0f, new ValueTween(() => ReadNumber(text), v => WriteNumber(text, v), endValue, 0f, duration, false));
        // Inserted after the growth on purpose: a finished tween keeps writing its end value at
        // each update, and the later item overwrites it. In the other order the text would stay at
        // 0.9.
        sequence.Insert(duration - 0.1f, ScaleTween(t, new Vector3(0.5f), 0.1f));
        t.RunAction(sequence);
        return sequence;
    }

    public static void PlayMoveTween(Transform t, Vector3 endPos, float duration) =>
        t.RunAction(MoveTween(t, endPos, duration));

    /// <summary>Moves all the transforms together; the function runs once, when the moves are done.</summary>
    public static void PlayMoveTweenAndEnableButton(Transform[] ts, Vector3[] endPos, float duration, ScriptFunction? func)
    {
        if (ts == null || ts.Length == 0) throw new ArgumentException("no transform to move", nameof(ts));
        // Surplus end positions are ignored; each transform uses the one at its own index.
        if (endPos == null || endPos.Length < ts.Length) throw new ArgumentException("fewer end positions than transforms", nameof(endPos));
        var sequence = new TweenSequence(0f, quadEase: false);
        for (int i = 0; i < ts.Length; i++) sequence.Insert(0f, MoveTween(ts[i], endPos[i], duration));
        if (func != null) sequence.OnComplete = () => func.Call();
        // The whole sequence runs as one action of the first transform, so there is one completion
        // instead of one for each move.
        ts[0].RunAction(sequence);
    }

    /// <summary>Stops a playing tween where it is, without its completion.</summary>
    public static void StopTween(CCAction? tween)
    {
        // Null, ended and paused tweens are left as they are.
        if (tween != null && !tween.IsEnd && !tween.IsPause) tween.Stop();
    }

    private static CCAction PlayValue(Transform t, Func<float> get, Action<float> set, float end, float delay, float duration, ScriptFunction? func)
    {
        var tween = new ValueTween(get, set, end, delay, duration, true);
        // Set before RunAction so the completion is in place when the tween starts. The tween is
        // stopped before the function is called, so a script that starts a new tween there does
        // not meet the old one still running.
        tween.OnComplete = () =>
        {
            tween.Stop();
            func?.Call();
        };
        t.RunAction(tween);
        return tween;
    }

    /// <summary>
    /// ValueTween handles only floats, so it runs from 0 to 1 here and the setter blends the
    /// vectors. The getter stores the start position as a side effect, and it must run before the
    /// first set. From x = 10 to 30, a value of 0.25 gives 15.
    /// </summary>
    private static ValueTween MoveTween(Transform t, Vector3 end, float duration)
    {
        Vector3 from = default;
        return new ValueTween(() => { from = t.Position; return 0f; }, r => t.Position = Vector3.Lerp(from, end, r), 1f, 0f, duration, false);
    }

    /// <summary>
    /// Works like MoveTween on the local scale, starting from whatever scale stands when its place
    /// on the timeline is reached.
    /// </summary>
    private static ValueTween ScaleTween(Transform t, Vector3 end, float duration)
    {
        Vector3 from = default;
        return new ValueTween(() => { from = t.LocalScale; return 0f; }, r => t.LocalScale = Vector3.Lerp(from, end, r), 1f, 0f, duration, false);
    }

    /// <summary>
    /// The text must hold a plain integer when the tween starts counting, otherwise the parse
    /// throws.
    /// </summary>
    private static float ReadNumber(Text text) => int.Parse(text.Value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The cast cuts toward zero, so halfway from 3 to 10 the text shows 6.
    /// </summary>
    private static void WriteNumber(Text text, float v) => text.Value = ((int)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects 0 to 1 and is slow at both ends: 0.25 gives 0.125, 0.75 gives 0.875, and both
    /// branches meet at 0.5.
    /// </summary>
    internal static float QuadInOut(float t) => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;

    /// <summary>A value from its start (read when the delay has passed) to an end, through a setter.</summary>
    internal sealed class ValueTween : CCAction
    {
        private readonly Func<float> _get;
        private readonly Action<float> _set;
        private readonly float _end;
        private readonly float _delay;
        private readonly bool _quad;
        /// <summary>
        /// Holds the start value only once _started is true.
        /// </summary>
        private float _from;
        private bool _started;

        public ValueTween(Func<float> get, Action<float> set, float end, float delay, float duration, bool quad)
        {
            _get = get;
            _set = set;
            _end = end;
            _delay = Math.Max(0f, delay);
            _quad = quad;
            // The delay is part of _duration, so a ratio from the action covers the waiting too;
            // Apply takes it off again. Negative times count as 0.
            _duration = _delay + Math.Max(0f, duration);
        }

        protected internal override bool TouchesTarget => false;

        public override void OnUpdate(float ratio) => Apply(ratio * _duration);

        /// <summary>
        /// Lands on the end value even when the last update fell short of it or none came after the
        /// delay.
        /// </summary>
        public override void EndRun() => Apply(_duration);

        /// <summary>Moves the value to where it stands <paramref name="time"/> seconds after the tween's start.</summary>
        internal void Apply(float time)
        {
            if (time < _delay) return;
            if (!_started)
            {
                _started = true;
                _from = _get();
            }
            float span = _duration - _delay;
            // With delay 1 and duration 3, a ratio of 0.5 is 2 s, so r is 1/3, or about 0.22 when
            // eased. A zero span jumps to the end instead of dividing by zero.
            float r = span <= 0f ? 1f : Math.Clamp((time - _delay) / span, 0f, 1f);
            if (_quad) r = QuadInOut(r);
            _set(_from + (_end - _from) * r);
        }
    }

    /// <summary>Tweens placed at times of one timeline, with an optional delay and ease of the whole.</summary>
    internal sealed class TweenSequence : CCAction
    {
        /// <summary>
        /// Kept in order of insertion, which is also the order of writing when two items set the
        /// same value.
        /// </summary>
        private readonly List<(float At, ValueTween Tween)> _items = new();
        private readonly float _delay;
        private readonly bool _quad;
        private float _length;

        public TweenSequence(float delay, bool quadEase)
        {
            _delay = Math.Max(0f, delay);
            _quad = quadEase;
            _duration = _delay;
        }

        protected internal override bool TouchesTarget => false;

        public void Insert(float at, ValueTween tween)
        {
            _items.Add((at, tween));
            // The length reaches to the latest end of the items, without the sequence's delay.
            // Insert everything before RunAction, since a longer _duration changes the time a
            // ratio stands for.
            _length = Math.Max(_length, at + tween.Duration);
            _duration = _delay + _length;
        }

        public override void OnUpdate(float ratio) => Apply(ratio * _duration);

        public override void EndRun() => Apply(_duration);

        private void Apply(float time)
        {
            if (time < _delay) return;
            float local = _length <= 0f ? _length : Math.Clamp((time - _delay) / _length, 0f, 1f);
            if (_quad && _length > 0f) local = QuadInOut(local);
            // When the length is zero the time stays 0, and items placed at 0 still jump to their
            // ends.
            float t = _length <= 0f ? 0f : local * _length;
            foreach (var (at, tween) in _items)
            {
                // An item whose place is not reached stays untouched, so its start is read only
                // then. Past its end it is held at its full duration.
                if (t >= at) tween.Apply(Math.Min(t - at, tween.Duration));
            }
        }
    }
}
