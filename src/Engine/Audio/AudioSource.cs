using System.Numerics;

namespace Engine;

public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}

/// <summary>The ears of the scene: positioned sounds are heard from the first enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Live = new();

    /// <summary>The listener in use, or null (then positioned sounds play unattenuated).</summary>
    public static AudioListener? Current => Live.Count > 0 ? Live[0] : null;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>
/// Plays clips: a main voice (<see cref="Play"/>) and any number of overlapping one-shots. With a
/// spatial blend above 0 the sound fades with distance to the listener between the minimum and
/// maximum distance, by the roll-off, and pans to the side it comes from. The play position is
/// kept here in real time, so a silent device gives the same playing state as a real one.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public float Position;
        public float Scale;
        public bool Loop;
    }

    private Voice _main;
    private List<Voice> _oneShots = new(2);
    private bool _paused;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Playing and not paused (one-shots count).</summary>
    public bool IsPlaying => !_paused && (_main.Id != 0 || _oneShots.Count > 0);

    public bool IsPaused => _paused;

    /// <summary>Position of the main voice in seconds.</summary>
    public float Time => _main.Id != 0 ? _main.Position : 0f;

    public void Play()
    {
        StopVoice(ref _main);
        _paused = false;
        var clip = Clip;
        if (clip == null || clip.IsDestroyed) return;
        Gains(out float gain, out float pan);
        int id = AudioDevice.Current.StartVoice(clip, Loop, gain * _volume, pan);
        if (id != 0) _main = new Voice { Id = id, Clip = clip, Loop = Loop, Scale = 1f };
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsDestroyed) return;
        Gains(out float gain, out float pan);
        int id = AudioDevice.Current.StartVoice(clip, false, gain * _volume * volumeScale, pan);
        if (id == 0) return;
        if (_paused) AudioDevice.Current.PauseVoice(id);
        _oneShots.Add(new Voice { Id = id, Clip = clip, Scale = volumeScale });
    }

    public void Stop()
    {
        StopVoice(ref _main);
        for (int i = 0; i < _oneShots.Count; i++) AudioDevice.Current.StopVoice(_oneShots[i].Id);
        _oneShots.Clear();
        _paused = false;
    }

    public void Pause()
    {
        if (_paused || (_main.Id == 0 && _oneShots.Count == 0)) return;
        _paused = true;
        var device = AudioDevice.Current;
        if (_main.Id != 0) device.PauseVoice(_main.Id);
        for (int i = 0; i < _oneShots.Count; i++) device.PauseVoice(_oneShots[i].Id);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        var device = AudioDevice.Current;
        if (_main.Id != 0) device.ResumeVoice(_main.Id);
        for (int i = 0; i < _oneShots.Count; i++) device.ResumeVoice(_oneShots[i].Id);
    }

    protected override void Update()
    {
        if (_paused || (_main.Id == 0 && _oneShots.Count == 0)) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        Gains(out float gain, out float pan);
        var device = AudioDevice.Current;
        if (_main.Id != 0)
        {
            _main.Position += dt;
            float length = _main.Clip.Length;
            if (_main.Clip.IsDestroyed)
            {
                StopVoice(ref _main);
            }
            else if (_main.Position >= length)
            {
                if (_main.Loop && length > 0) _main.Position %= length;
                else StopVoice(ref _main);
            }
            if (_main.Id != 0) device.SetVoice(_main.Id, gain * _volume, pan);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Position += dt;
            if (v.Position >= v.Clip.Length || v.Clip.IsDestroyed)
            {
                device.StopVoice(v.Id);
                _oneShots.RemoveAt(i);
                continue;
            }
            _oneShots[i] = v;
            device.SetVoice(v.Id, gain * _volume * v.Scale, pan);
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>Distance gain (0..1) and pan (-1..1) for the current listener.</summary>
    private void Gains(out float gain, out float pan)
    {
        gain = 1f;
        pan = 0f;
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        var listener = AudioListener.Current;
        if (blend <= 0f || listener == null) return;
        var offset = Transform.Position - listener.Transform.Position;
        float distance = offset.Length();
        float attenuation = Attenuation(distance);
        float side = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
        gain = 1f + (attenuation - 1f) * blend;
        pan = Math.Clamp(side, -1f, 1f) * blend;
    }

    internal float Attenuation(float distance)
    {
        float min = Math.Max(MinDistance, 1e-4f);
        float max = Math.Max(MaxDistance, min);
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min) return 1f;
                if (distance >= max) return 0f;
                return 1f - (distance - min) / (max - min);
            case AudioRolloffMode.Logarithmic:
                // Inverse distance, held at its value at the maximum distance beyond it.
                return min / Math.Clamp(distance, min, max);
            default:
                return 1f;
        }
    }

    private static void StopVoice(ref Voice voice)
    {
        if (voice.Id != 0) AudioDevice.Current.StopVoice(voice.Id);
        voice = default;
    }

    protected internal override void OnCloned(Component source)
    {
        _main = default;
        _oneShots = new List<Voice>(2);
        _paused = false;
    }
}
