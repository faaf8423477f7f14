using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays voices through raylib's audio device. Each clip is uploaded once as a sound; every
/// further voice of the clip plays through an alias of it, so one-shots overlap.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, (Sound Sound, bool Alias, bool Loop, AudioClip Clip)> _voices = new();
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _finished = new();
    private int _next;

    private RaylibAudioDevice()
    {
        AudioClip.ClipDestroyed += ReleaseClip;
    }

    public string Name => "raylib";

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // A Linux machine without sound cards (servers, CI) has no /dev/snd; probing it would only
        // fill the console with the sound library's complaints.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")) return null;
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioDevice();
    }

    public unsafe int StartVoice(AudioClip clip, bool loop, float volume, float pan)
    {
        if (clip == null || clip.IsDestroyed || clip.FrameCount == 0) return 0;
        if (!_clips.TryGetValue(clip, out var master))
        {
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount, // raylib reads this field as the frame count
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                master = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib_cs.Raylib.IsSoundValid(master)) return 0;
            _clips[clip] = master;
        }
        bool alias = IsInUse(master);
        var sound = alias ? Raylib_cs.Raylib.LoadSoundAlias(master) : master;
        int id = ++_next;
        _voices[id] = (sound, alias, loop, clip);
        Apply(sound, volume, pan);
        Raylib_cs.Raylib.PlaySound(sound);
        return id;
    }

    private bool IsInUse(Sound master)
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Alias && v.Sound.Stream.Buffer == master.Stream.Buffer) return true;
        }
        return false;
    }

    public void SetVoice(int voice, float volume, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Apply(v.Sound, volume, pan);
        // raylib plays a sound once; the source keeps the position and ends non-looping voices itself.
        if (v.Loop && !Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) Raylib_cs.Raylib.PlaySound(v.Sound);
    }

    private static void Apply(Sound sound, float volume, float pan)
    {
        Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib_cs.Raylib.SetSoundPan(sound, 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f);
    }

    public void PauseVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.PauseSound(v.Sound);
    }

    public void ResumeVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.ResumeSound(v.Sound);
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        if (v.Alias) Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    public void ReleaseClip(AudioClip clip)
    {
        _finished.Clear();
        foreach (var pair in _voices)
        {
            if (ReferenceEquals(pair.Value.Clip, clip)) _finished.Add(pair.Key);
        }
        foreach (var id in _finished) StopVoice(id);
        _finished.Clear();
        if (_clips.Remove(clip, out var master)) Raylib_cs.Raylib.UnloadSound(master);
    }

    public void Dispose()
    {
        AudioClip.ClipDestroyed -= ReleaseClip;
        foreach (var id in _voices.Keys.ToList()) StopVoice(id);
        foreach (var s in _clips.Values) Raylib_cs.Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
