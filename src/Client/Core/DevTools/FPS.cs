using System.Collections;
using Engine;
using Engine.Scripting;

/// <summary>
/// The frame-rate meter: <see cref="Value"/> is the rounded frame rate of the last measuring
/// window of about a second; a sampler can average a run of readings and report it.
/// </summary>
public sealed class FPS : Behaviour
{
    /// <summary>Frames per second of the last measuring window; 30 until the first window has passed.</summary>
    public static int Value = 30;

    public static readonly FpsSample fpsSample = new();
    public static Resolution? NativeResolution;
    public static float NativeDivision;

    public float RefreshTime = 1f;
    private int mFrameCounter;
    private float mTimeCounter;
    private bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        var r = Screen.CurrentResolution;
        NativeResolution = r;
        NativeDivision = r.Width > 0 ? (float)r.Height / r.Width : 0;
    }

    protected override void Update()
    {
        if (mTimeCounter > RefreshTime)
        {
            Value = (int)(mFrameCounter / mTimeCounter + 0.5f);
            if (fpsSample.IsSampling()) fpsSample.Set(Value);
            mFrameCounter = 0;
            mTimeCounter = 0;
            return;
        }
        mFrameCounter++;
        mTimeCounter += Time.DeltaTime;
    }

    /// <summary>Sets the screen to 720 pixels wide at the native aspect, full screen, then waits for the end of the frame.</summary>
    public IEnumerator SetScreenResolution()
    {
        Screen.SetResolution(720, (int)(NativeDivision * 720), true);
        yield return WaitForEndOfFrame.Instance;
    }

    public static void BeginSample(Action<int>? Cb) => fpsSample.Begin(Cb);

    public static void EndSample() => fpsSample.End();

    public static void FlushSample() => fpsSample.Flush();

    /// <summary>Readings to average; one reading is taken per measuring window.</summary>
    public static void SetSampleInterval(int seconds) => fpsSample.MaxCount = seconds;

    /// <summary>Forgets the readings of an earlier run of the client in the same process.</summary>
    [NoHotfix]
    internal static void Reset()
    {
        Value = 30;
        NativeResolution = null;
        NativeDivision = 0;
        fpsSample.End();
        fpsSample.MaxCount = 10;
    }

    /// <summary>Averages readings after skipping the first few, and reports the average after the last.</summary>
    public sealed class FpsSample
    {
        public int MaxCount = 10;
        public int mBusyCnt = 3;
        public int mTotal;
        public int mAvg;
        public int mCount;
        public Action<int>? mCb;
        public bool mSampling;

        public void Begin(Action<int>? cb)
        {
            Reset();
            mSampling = true;
            mCb = cb;
        }

        public void End()
        {
            Reset();
            mSampling = false;
        }

        /// <summary>While sampling: starts the count again and drops the callback.</summary>
        public void Flush()
        {
            if (mSampling) Reset();
        }

        public void Reset()
        {
            mTotal = 0;
            mAvg = 0;
            mCount = 0;
            mCb = null;
        }

        public void Set(int fps)
        {
            if (mCount < MaxCount + mBusyCnt)
            {
                mCount++;
                if (mCount > mBusyCnt)
                {
                    mTotal += fps;
                    mAvg = (int)MathF.Round((float)mTotal / (mCount - mBusyCnt), MidpointRounding.ToEven);
                }
                return;
            }
            if (MaxCount > 0) mCb?.Invoke(mAvg);
            End();
        }

        public bool IsSampling() => mSampling;

        public int AvgFps() => mAvg;
    }
}
