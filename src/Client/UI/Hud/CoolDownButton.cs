using Engine;

/// <summary>
/// A time-based cool-down of an action button, on the real-time clock (pausing or slowing the
/// game does not stop it). The owner calls <see cref="Update"/> once per frame and draws from the
/// callbacks: whole seconds left, the remaining fraction, and the end.
/// </summary>
public class CoolDownButton
{
    public float m_CoolDownTotalTime;
    public float m_StartCDTime;
    public int m_SkillCDValue;
    public bool m_IsCoolDowning;
    private readonly Action<int>? _timeChangeCallBack;
    private readonly Action? _endCallBack;
    private readonly Action<float>? _progressCallBack;

    public CoolDownButton(Action<int>? updateCallback, Action<float>? progressCallBack, Action? endCallBack)
    {
        _timeChangeCallBack = updateCallback;
        _progressCallBack = progressCallBack;
        _endCallBack = endCallBack;
    }

    public void StartCD(float totalTime)
    {
        m_CoolDownTotalTime = totalTime;
        m_StartCDTime = (float)Time.UnscaledTime;
        m_IsCoolDowning = true;
    }

    public void ResetCD() => m_IsCoolDowning = false;

    public bool IsCD() => m_IsCoolDowning;

    public void Update()
    {
        if (!m_IsCoolDowning) return;
        float elapsed = (float)Time.UnscaledTime - m_StartCDTime;
        int seconds = (int)MathF.Ceiling(m_CoolDownTotalTime - elapsed);
        if (seconds != m_SkillCDValue)
        {
            m_SkillCDValue = seconds;
            _timeChangeCallBack?.Invoke(seconds);
        }
        // A cool-down without length has nothing left: 0, not a division by zero.
        float progress = m_CoolDownTotalTime > 0 ? 1f - ((float)Time.UnscaledTime - m_StartCDTime) / m_CoolDownTotalTime : 0f;
        _progressCallBack?.Invoke(progress);
        if (seconds <= 0)
        {
            m_IsCoolDowning = false;
            _endCallBack?.Invoke();
        }
    }
}

/// <summary>
/// The skill button's energy cool-down: follows the energy the battle server reports and shows
/// it gliding from one reported value to the next, one second of game time per recovery step,
/// until the skill's energy is reached.
/// </summary>
public class CoolDownSkillButton
{
    private int _totalEnergyValue;
    private bool _IsCoolDowning;
    private int _curEnergyValue;
    private int _indexValue;
    public float lerpValue;
    public float lerpCostTime;
    public float lerpStartTime;
    private readonly List<float> _enerygyValuePerList = new();
    private int _lastEnergyValue;
    private int _recoverValueTime;
#pragma warning disable IDE0052 // accepted like the time-based timer's; the energy timer reports no seconds
    private readonly Action<int>? _timeChangeCallBack;
#pragma warning restore IDE0052
    private readonly Action? _endCallBack;
    private readonly Action<float>? _progressCallBack;

    public CoolDownSkillButton(Action<int>? updateCallback, Action<float>? progressCallBack, Action? endCallBack)
    {
        lerpCostTime = 1f;
        _timeChangeCallBack = updateCallback;
        _progressCallBack = progressCallBack;
        _endCallBack = endCallBack;
    }

    public void StartCD(int totalEnergyValue, int recoverValueTime)
    {
        _totalEnergyValue = totalEnergyValue;
        _IsCoolDowning = true;
        _curEnergyValue = 0;
        _enerygyValuePerList.Clear();
        _enerygyValuePerList.Add(0f);
        _indexValue = 0;
        lerpValue = 0f;
        _lastEnergyValue = 0;
        _recoverValueTime = recoverValueTime;
    }

    public void ResetCD()
    {
        _IsCoolDowning = false;
        _curEnergyValue = _totalEnergyValue;
    }

    public bool IsCD() => _IsCoolDowning;

    /// <summary>One recovery step is queued as a new glide; any other change retargets the last one.</summary>
    public void SetCurEnergyValue(int value)
    {
        var samples = _enerygyValuePerList;
        if (samples.Count < 2 || value - _lastEnergyValue == _recoverValueTime) samples.Add(value);
        else samples[^1] = value;
        _curEnergyValue = value;
        _lastEnergyValue = value;
    }

    public void Update()
    {
        if (!_IsCoolDowning || _curEnergyValue == 0) return;
        var samples = _enerygyValuePerList;
        if (samples.Count < 2) return;
        float now = Time.TimeSinceStart;
        if (lerpValue == samples[_indexValue]) lerpStartTime = now;
        float t = (now - lerpStartTime) / lerpCostTime;
        if (t == 0f) t = 0.0001f;
        float from = samples[_indexValue];
        float to = samples[_indexValue + 1];
        lerpValue = from + (to - from) * Math.Clamp(t, 0f, 1f);
        if (lerpValue == to) _indexValue++;
        // A skill that needs no energy is ready at once.
        float progress = _totalEnergyValue > 0 ? 1f - lerpValue / _totalEnergyValue : 0f;
        _progressCallBack?.Invoke(progress);
        if (progress <= 0.001f)
        {
            _IsCoolDowning = false;
            _endCallBack?.Invoke();
        }
        if (_indexValue + 1 == samples.Count) _indexValue--;
    }
}
