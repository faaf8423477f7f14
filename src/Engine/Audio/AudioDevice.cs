namespace Engine;

/// <summary>
/// What plays sound. Sources start voices on it and tell it, every frame, each voice's volume
/// and pan (-1 left .. 1 right); the sources themselves keep the play position, so a device
/// needs no clock of its own.
/// </summary>
public interface IAudioDevice
{
    string Name { get; }

    /// <summary>Starts a voice of the clip; returns its id (above 0), or 0 when it cannot play.</summary>
    int StartVoice(AudioClip clip, bool loop, float volume, float pan);

    void SetVoice(int voice, float volume, float pan);
    void PauseVoice(int voice);
    void ResumeVoice(int voice);
    void StopVoice(int voice);

    /// <summary>Frees what the device keeps for the clip (the clip was destroyed).</summary>
    void ReleaseClip(AudioClip clip);
}

/// <summary>The device in use; the silent one until a host installs a real one.</summary>
public static class AudioDevice
{
    private static IAudioDevice? _current;

    public static IAudioDevice Current
    {
        get => _current ??= new SilentAudioDevice();
        set => _current = value ?? new SilentAudioDevice();
    }

    internal static void Reset() => _current = null;
}

/// <summary>Plays nothing; keeps what would be playing, so tests and headless runs can see it.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public struct Voice
    {
        public AudioClip Clip;
        public bool Loop;
        public float Volume;
        public float Pan;
        public bool Paused;
    }

    public string Name => "silent";

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    /// <summary>How many started voices <see cref="Started"/> keeps: a long headless run must not grow it without end.</summary>
    public const int StartedKept = 1024;

    /// <summary>The voices started, by clip name, in order: every one, or the latest ones once more than <see cref="StartedKept"/> were.</summary>
    public List<string> Started { get; } = new(StartedKept);

    public int StartVoice(AudioClip clip, bool loop, float volume, float pan)
    {
        if (clip == null || clip.IsDestroyed) return 0;
        int id = ++_next;
        _voices[id] = new Voice { Clip = clip, Loop = loop, Volume = volume, Pan = pan };
        // The older half goes at once, so a steady run shifts the list only now and then.
        if (Started.Count >= StartedKept) Started.RemoveRange(0, StartedKept / 2);
        Started.Add(clip.Name);
        return id;
    }

    public void SetVoice(int voice, float volume, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pan = pan;
        _voices[voice] = v;
    }

    public void PauseVoice(int voice) => SetPaused(voice, true);
    public void ResumeVoice(int voice) => SetPaused(voice, false);
    public void StopVoice(int voice) => _voices.Remove(voice);
    public void ReleaseClip(AudioClip clip)
    {
    }

    private void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = paused;
        _voices[voice] = v;
    }
}
