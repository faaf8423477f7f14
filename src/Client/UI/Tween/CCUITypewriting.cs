using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// Reveals a text one UTF-16 unit at a time, with an optional click per unit. The units are
/// written by a routine on the action system's routine host with its own clock; the action's
/// steps only count its duration, and its end does not end the writing.
/// </summary>
public class CCUITypewriting : CCActionTime
{
    private Routine? _writing;
    private WaitForSeconds? _wait;
    private bool _missingReported;

    public string? Content { get; set; }
    public Text? MyText { get; set; }
    public float Interval { get; set; }
    public AudioClip? Audio { get; set; }
    public AudioSource? Source { get; set; }

    protected internal override bool StillWorking => _writing is { IsDone: false };

    public static CCUITypewriting Cerate(Text? text, string? content, float time, AudioClip? audio)
    {
        var action = new CCUITypewriting { TimeScale = 1f, Content = content, MyText = text, Audio = audio, _duration = time };
        action.Interval = time / (content?.Length ?? 0);
        return action;
    }

    public IEnumerator Writing()
    {
        try
        {
            for (int i = 0; i < (Content?.Length ?? 0); i++)
            {
                if (MyText is null || MyText.IsDestroyed) yield break;
                MyText.Value = Content!.Substring(0, i + 1);
                if (Audio != null) Source?.PlayOneShot(Audio);
                yield return _wait ??= new WaitForSeconds(Interval);
            }
        }
        finally
        {
            // An ended typewriter stays listed under its target while it writes.
            if (_isEnd) CCActionMgr.instance?.RemoveFromTarget(this);
        }
    }

    public override void StartRun()
    {
        if (Source is null)
        {
            var obj = _target!.SceneObject;
            Source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        }
        if (MyText is null || Content is null)
        {
            if (!_missingReported)
            {
                _missingReported = true;
                Log.Error("CCUITypewriting: " + (MyText is null ? "no text to write to" : "no content to write") + "; the action only runs out its time");
            }
            return;
        }
        _writing = CCCoroutineController.Instance.StartRoutine(Writing());
    }

    public override void EndRun() => Source?.Stop();

    public override void Stop()
    {
        bool wasEnded = _isEnd;
        var writing = _writing;
        _writing = null;
        if (writing is { IsDone: false }) CCCoroutineController.instance?.StopRoutine(writing);
        base.Stop();
        // Ended earlier and kept under its target only for its writing: nothing keeps it now.
        if (wasEnded) CCActionMgr.instance?.RemoveFromTarget(this);
    }
}

/// <summary>
/// Rolls the integer shown by the UI text on the target from a start to an end value, rewriting
/// the text only when the shown number changes, and ends on the exact end value.
/// </summary>
public class CCNumberTurn : CCAction
{
    public Text? _targetText;
    public int startNumber;
    public int endNumber;
    public int lastNumber;
    public int Distance;
    private bool _missingReported;

    public static CCNumberTurn Create(int startNumber, int endNumber, float time) =>
        new() { TimeScale = 1f, startNumber = startNumber, endNumber = endNumber, lastNumber = -1, Distance = endNumber - startNumber, _duration = time };

    public Text? myText
    {
        get
        {
            if (_targetText is null && _target is not null) _targetText = _target.SceneObject.GetComponent<Text>();
            return _targetText;
        }
    }

    public override void OnUpdate(float ratio)
    {
        int v = (int)((float)Distance * ratio + (float)startNumber);
        if (lastNumber == -1 || lastNumber != v)
        {
            Write(v);
            lastNumber = v;
        }
    }

    public override void StartRun() => Write(startNumber);

    public override void EndRun() => Write(endNumber);

    private void Write(int value)
    {
        var text = myText;
        if (text is null)
        {
            if (!_missingReported)
            {
                _missingReported = true;
                Log.Error("CCNumberTurn: " + (_target?.SceneObject.Name ?? "(none)") + " has no Text; the roll only runs out its time");
            }
            return;
        }
        text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
