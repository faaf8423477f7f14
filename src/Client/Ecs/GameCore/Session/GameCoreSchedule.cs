namespace Korvane.ECS.GameCore;

/// <summary>
/// The clock of one match: class-wide step lengths and sums that every battle system reads, a
/// list of fixed-step updaters, a list of frame updaters and a pause flag.
/// </summary>
public class GameCoreSchedule
{
    /// <summary>Length of the last fixed step in seconds.</summary>
    public static float fixedDeltaTime = 0.034f;

    /// <summary>Length of the last frame in seconds (scaled).</summary>
    public static float frameDeltaTime = 0.017f;

    /// <summary>Sum of the fixed steps of the current match.</summary>
    public static float fixedTime;

    /// <summary>Sum of the frame times of the current match.</summary>
    public static float frameTime;

    private UpdaterList? _frameUpdates;
    private UpdaterList? _fixedUpdates;
    private bool isPause;

    public bool Pause { get => isPause; set => isPause = value; }

    public void Init()
    {
        fixedTime = 0;
        frameTime = 0;
        fixedDeltaTime = Engine.Time.FixedDeltaTime;
        frameDeltaTime = Engine.Time.FrameDeltaTime;
        _frameUpdates = new UpdaterList();
        _fixedUpdates = new UpdaterList();
    }

    public void Terminate()
    {
        _frameUpdates?.Clear();
        _frameUpdates = null;
        _fixedUpdates?.Clear();
        _fixedUpdates = null;
    }

    public void FixedUpdate()
    {
        if (isPause) return;
        fixedDeltaTime = Engine.Time.FixedDeltaTime;
        fixedTime += fixedDeltaTime;
        _fixedUpdates?.Tick(fixedDeltaTime);
    }

    public void FrameUpdate()
    {
        if (isPause) return;
        frameDeltaTime = Engine.Time.FrameDeltaTime;
        frameTime += frameDeltaTime;
        _frameUpdates?.Tick(frameDeltaTime);
    }

    public void AddFixedUpdator(System.Action<float>? callback) => _fixedUpdates?.Add(callback);

    public void AddFrameUpdator(System.Action<float>? callback) => _frameUpdates?.Add(callback);

    public void RemoveFixedUpdator(System.Action<float>? callback) => _fixedUpdates?.Remove(callback);

    public void RemoveFrameUpdator(System.Action<float>? callback) => _frameUpdates?.Remove(callback);

    /// <summary>Puts the class-wide clocks back to their values before any match.</summary>
    internal static void ResetClassClocks()
    {
        fixedDeltaTime = 0.034f;
        frameDeltaTime = 0.017f;
        fixedTime = 0;
        frameTime = 0;
    }

    /// <summary>
    /// Updaters in order. A tick calls the updaters listed when it began; one removed during the
    /// tick leaves an empty place until the tick ends, so no other updater is skipped or called twice.
    /// </summary>
    private sealed class UpdaterList
    {
        private readonly List<System.Action<float>?> _items = new();
        private int _ticking;
        private bool _holes;

        public void Add(System.Action<float>? callback)
        {
            if (callback == null || IndexOf(callback) >= 0) return;
            _items.Add(callback);
        }

        public void Remove(System.Action<float>? callback)
        {
            if (callback == null) return;
            int index = IndexOf(callback);
            if (index < 0) return;
            if (_ticking > 0)
            {
                _items[index] = null;
                _holes = true;
            }
            else
            {
                _items.RemoveAt(index);
            }
        }

        public void Clear() => _items.Clear();

        public void Tick(float delta)
        {
            int n = _items.Count;
            _ticking++;
            try
            {
                for (int i = 0; i < n && i < _items.Count; i++) _items[i]?.Invoke(delta);
            }
            finally
            {
                _ticking--;
                if (_ticking == 0 && _holes)
                {
                    _holes = false;
                    _items.RemoveAll(static x => x == null);
                }
            }
        }

        private int IndexOf(System.Action<float> callback)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item != null && item.Equals(callback)) return i;
            }
            return -1;
        }
    }
}
