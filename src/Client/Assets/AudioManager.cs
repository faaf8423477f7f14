using System.Numerics;
using Engine;

namespace Common;

/// <summary>One reusable audio source and the play it serves.</summary>
public class AudioObject
{
    public uint _index;
    public AudioSource? _audioSource;
    public string _tag = string.Empty;
    public AudioClip? _clip;

    /// <summary>"Audio/" + the clip name of the current play.</summary>
    internal string path = string.Empty;

    /// <summary>Paused by a caller: the sweep leaves it alone until it is resumed or stopped.</summary>
    internal bool paused;

    public AudioObject(uint index, AudioSource audioSource)
    {
        _index = index;
        _audioSource = audioSource;
    }

    public uint index => _index;
    public AudioSource? audioSource => _audioSource;

    public void SetClip(string clipName, AudioClip? clip) => SetClip(clipName, AudioManager._filePath + clipName, clip);

    internal void SetClip(string clipName, string clipPath, AudioClip? clip)
    {
        if (_clip != null) AssetsPool.Instance.Recycle(path, _clip, null);
        _tag = clipName;
        path = clipPath;
        _clip = clip;
        if (_audioSource != null && !_audioSource.IsDestroyed) _audioSource.Clip = clip;
    }

    public void Clear()
    {
        if (_clip != null) AssetsPool.Instance.Recycle(path, _clip, null);
        if (_audioSource != null && !_audioSource.SceneObject.IsDestroyed) EngineObject.DestroyImmediate(_audioSource.SceneObject);
        _audioSource = null;
        _clip = null;
    }
}

/// <summary>
/// Plays every sound and music: tagged plays (0 means refused), at most 20 sounds and 5 musics
/// at once, sources reused from a cache, clips from the battle object pool under "Audio/".
/// </summary>
public class AudioManager : Behaviour, IManager
{
    public const string PLAYER_PREFS_SOUND_VOLUME = "soundVolume";
    public const string PLAYER_PREFS_MUSIC_VOLUME = "musicVolume";
    public const string _filePath = "Audio/";
    public const uint _maxSoundCount = 20;
    public const uint _maxMusicCount = 5;

    private static AudioManager? _instance;

    private SceneObject? _root;
    private readonly Stack<AudioObject> _cachePool = new();
    private readonly List<AudioObject> _sounds = new();
    private readonly List<AudioObject> _musics = new();
    private readonly Dictionary<uint, AudioObject> _audioDict = new();
    private readonly List<uint> _tagSnapshot = new();
    private static readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    /// <summary>The pool path of a clip, made once per clip name so that a play or a reservation allocates nothing once warm.</summary>
    public static string ClipPath(string clipName)
    {
        if (!_paths.TryGetValue(clipName, out var path)) _paths[clipName] = path = _filePath + clipName;
        return path;
    }
    private float _soundVolume = 1f;
    private float _musicVolume = 1f;
    private float _soundVolumeTMP = 1f;
    private float _musicVolumeTMP = 1f;
    private uint _index;

    /// <summary>The service in use: the cached one, else the container's (then cached).</summary>
    public static AudioManager? sharedInstance => _instance != null && !_instance.IsDestroyed ? _instance : _instance = Manager.Get<AudioManager>();

    public AudioManager()
    {
    }

    protected override void Awake()
    {
        _instance ??= this;
        SoundVolume = Preferences.GetFloat(PLAYER_PREFS_SOUND_VOLUME, 1f);
        MusicVolume = Preferences.GetFloat(PLAYER_PREFS_MUSIC_VOLUME, 1f);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SoundVolume = {0},MusicVolume = {1}", _soundVolume, _musicVolume));
    }

    protected override void Start() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public float SoundVolume
    {
        get => _soundVolume;
        set
        {
            if (_soundVolume == value) return;
            _soundVolume = value;
            for (int i = 0; i < _sounds.Count; i++) ApplyVolume(_sounds[i], value);
        }
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            if (_musicVolume == value) return;
            _musicVolume = value;
            for (int i = 0; i < _musics.Count; i++) ApplyVolume(_musics[i], value);
        }
    }

    // A change sets the plain volume on every listed play, positioned sounds (started at a fifth) included.
    private static void ApplyVolume(AudioObject obj, float volume)
    {
        if (obj._audioSource != null && !obj._audioSource.IsDestroyed) obj._audioSource.Volume = volume;
    }

    public bool Init()
    {
        _instance = this;
        if (_root == null || _root.IsDestroyed)
        {
            _root = new SceneObject("AudioSourceRoot");
            _root.KeepAcrossScenes();
        }
        _index = 0;
        return true;
    }

    public void Terminate()
    {
        ClearAll();
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (_root != null && !_root.IsDestroyed) EngineObject.DestroyImmediate(_root);
        _root = null;
    }

    /// <summary>
    /// Makes ahead everything a play takes on its first use: the sources of every sound and music
    /// that may play at once, and room in the lists of playing ones, so that no play in a fight
    /// makes a source or grows a list.
    /// </summary>
    public void ReservePlays()
    {
        int most = (int)(_maxSoundCount + _maxMusicCount);
        _sounds.EnsureCapacity((int)_maxSoundCount);
        _musics.EnsureCapacity((int)_maxMusicCount);
        _audioDict.EnsureCapacity(most);
        _tagSnapshot.EnsureCapacity(most);
        _cachePool.EnsureCapacity(most);
        int have = _cachePool.Count + _sounds.Count + _musics.Count;
        for (; have < most; have++) _cachePool.Push(new AudioObject(0, NewSource(null)));
    }

    /// <summary>
    /// The clip's pool path made, and as many copies of the clip ready as sounds may play at once,
    /// with room to take them all back: a play of it then allocates nothing.
    /// </summary>
    public static void ReserveClip(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        var path = ClipPath(clipName);
        var pool = AssetsPool.Instance;
        pool.Reserve(path, 0, typeof(AudioClip), null, null);
        pool.KeepReady(path, (int)_maxSoundCount, null);
    }

    private AudioSource NewSource(string? objectName)
    {
        var go = new SceneObject(objectName ?? "New Object");
        if (_root != null && !_root.IsDestroyed) go.Transform.SetParent(_root.Transform, keepWorldPlacement: false);
        return go.AddComponent<AudioSource>();
    }

    public uint Play2DVoiceByClipName(string clipName)
    {
        var obj = Begin(clipName, _sounds, _maxSoundCount, "AudioObject");
        if (obj == null) return 0;
        var source = obj._audioSource!;
        source.Volume = _soundVolume;
        source.Loop = false;
        source.SpatialBlend = 0f;
        source.RolloffMode = AudioRolloffMode.Custom;
        source.Transform.Position = Vector3.Zero;
        source.PlayOneShot(obj._clip);
        return Finish(obj, _sounds);
    }

    /// <summary>A positioned sound; <paramref name="limit"/> has no effect (every sound counts against the cap).</summary>
    public uint PlaySoundByClipName(string clipName, Vector3 position, bool limit, bool loop, float distance)
    {
        var obj = Begin(clipName, _sounds, _maxSoundCount, null);
        if (obj == null) return 0;
        var source = obj._audioSource!;
        source.Volume = _soundVolume * 0.2f;
        source.Loop = loop;
        source.SpatialBlend = 1f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.MinDistance = 5f;
        source.MaxDistance = distance <= 0 ? float.MaxValue : distance;
        source.Transform.Position = position;
        if (loop) source.Play();
        else source.PlayOneShot(obj._clip);
        return Finish(obj, _sounds);
    }

    public uint PlayMusicByClipName(string clipName)
    {
        var obj = Begin(clipName, _musics, _maxMusicCount, null);
        if (obj == null) return 0;
        var source = obj._audioSource!;
        source.Volume = _musicVolume;
        source.Loop = true;
        source.SpatialBlend = 0f;
        source.Transform.Position = Vector3.Zero;
        source.Play();
        return Finish(obj, _musics);
    }

    private AudioObject? Begin(string clipName, List<AudioObject> list, uint cap, string? objectName)
    {
        if (string.IsNullOrEmpty(clipName) || list.Count >= cap) return null;
        // Paths are made once per clip name, so a play allocates nothing once warm.
        var path = ClipPath(clipName);
        var pool = AssetsPool.Instance;
        var clip = pool.GetObject(path, null) as AudioClip;
        if (clip == null)
        {
            pool.Reserve(path, 1, typeof(AudioClip), null, null);
            clip = pool.GetObject(path, null) as AudioClip;
        }
        _index++;
        AudioObject obj;
        if (_cachePool.Count > 0)
        {
            obj = _cachePool.Pop();
        }
        else
        {
            obj = new AudioObject(_index, NewSource(objectName));
        }
        obj._index = _index;
        obj.paused = false;
        obj.SetClip(clipName, path, clip);
        return obj;
    }

    private uint Finish(AudioObject obj, List<AudioObject> list)
    {
        list.Add(obj);
        _audioDict[obj._index] = obj;
        return obj._index;
    }

    public AudioObject? FindAudioByTag(uint tag) => _audioDict.TryGetValue(tag, out var obj) ? obj : null;

    public void StopAudioByTag(uint tag)
    {
        if (!_audioDict.TryGetValue(tag, out var obj)) return;
        stopAudioSource(obj);
        _sounds.Remove(obj);
        _musics.Remove(obj);
    }

    public void StopAll()
    {
        _tagSnapshot.Clear();
        foreach (var key in _audioDict.Keys) _tagSnapshot.Add(key);
        for (int i = 0; i < _tagSnapshot.Count; i++) StopAudioByTag(_tagSnapshot[i]);
        _tagSnapshot.Clear();
    }

    public void PauseAudioByTag(uint tag)
    {
        if (!_audioDict.TryGetValue(tag, out var obj)) return;
        obj.paused = true;
        obj._audioSource?.Pause();
    }

    public void ResumeAudioByTag(uint tag)
    {
        if (!_audioDict.TryGetValue(tag, out var obj)) return;
        obj.paused = false;
        obj._audioSource?.UnPause();
    }

    public void PauseAll()
    {
        foreach (var obj in _audioDict.Values)
        {
            obj.paused = true;
            obj._audioSource?.Pause();
        }
    }

    public void ResumeAll()
    {
        foreach (var obj in _audioDict.Values)
        {
            obj.paused = false;
            obj._audioSource?.UnPause();
        }
    }

    /// <summary>Mute toggle: zero volumes are restored, others remembered and zeroed.</summary>
    public void ChangePause()
    {
        if (_musicVolume != 0)
        {
            _musicVolumeTMP = _musicVolume;
            MusicVolume = 0;
        }
        else
        {
            MusicVolume = _musicVolumeTMP;
        }
        if (_soundVolume != 0)
        {
            _soundVolumeTMP = _soundVolume;
            SoundVolume = 0;
        }
        else
        {
            SoundVolume = _soundVolumeTMP;
        }
    }

    public void ClearAll()
    {
        foreach (var obj in _audioDict.Values) obj.Clear();
        while (_cachePool.Count > 0) _cachePool.Pop().Clear();
        _cachePool.Clear();
        _sounds.Clear();
        _musics.Clear();
        _audioDict.Clear();
    }

    private void stopAudioSource(AudioObject obj)
    {
        obj.paused = false;
        if (obj._audioSource != null && !obj._audioSource.IsDestroyed) obj._audioSource.Stop();
        _cachePool.Push(obj);
        _audioDict.Remove(obj._index);
    }

    protected override void Update()
    {
        Sweep(_sounds);
        Sweep(_musics);
    }

    private void Sweep(List<AudioObject> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var obj = list[i];
            var source = obj._audioSource;
            if (source == null || source.IsDestroyed || obj.paused || source.IsPlaying) continue;
            stopAudioSource(obj);
            list.RemoveAt(i);
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        DestroyPlaying(_sounds);
        DestroyPlaying(_musics);
        ClearAll();
    }

    private static void DestroyPlaying(List<AudioObject> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var source = list[i]._audioSource;
            if (source != null && !source.IsDestroyed)
            {
                source.Stop();
                EngineObject.DestroyImmediate(source.SceneObject);
            }
        }
        list.Clear();
    }

    /// <summary>Plays listed now (sounds, musics), for diagnostics and tests.</summary>
    public int SoundCount => _sounds.Count;
    public int MusicCount => _musics.Count;
    public int CachedCount => _cachePool.Count;
}
