/*
 * Checks AudioSource and the silent audio device together. The constructor makes the device
 * current, tests start sounds through a source or on the device itself, and the engine's frames
 * move playback on. Results are read from the device: Started holds the names of started sounds,
 * Voices those still sounding, with their volume, pan and paused state.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public sealed class AudioTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly SilentAudioDevice _device = new();

    /// <summary>
    /// The current device is static state, so it is set for each test and taken away again in
    /// Dispose, before the engine ends.
    /// </summary>
    public AudioTests() => AudioDevice.Current = _device;

    public void Dispose()
    {
        AudioDevice.Current = null!;
        _engine.Dispose();
    }

    /// <summary>
    /// One channel at 1000 samples a second, so 0.1 s is 100 zero samples; a fraction of a sample
    /// is cut off.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void The_silent_device_keeps_only_the_latest_started_voices_and_then_allocates_nothing_for_them()
    {
        var clip = Clip("step", 0.01f);
        for (int i = 0; i < 3 * SilentAudioDevice.StartedKept; i++) _device.StopVoice(_device.StartVoice(clip, false, 1, 0));
        // The range leaves the device free to drop old names in bulk instead of one at a time.
        Assert.InRange(_device.Started.Count, SilentAudioDevice.StartedKept / 2, SilentAudioDevice.StartedKept);
        Assert.All(_device.Started, name => Assert.Equal("step", name));

        // Measured after the loop above has filled the list, so its first growth does not count as
        // an allocation.
        long bytes = TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 2 * SilentAudioDevice.StartedKept; i++) _device.StopVoice(_device.StartVoice(clip, false, 1, 0));
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_one_shots_overlap()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("main", 0.1f);
        source.Play();
        source.PlayOneShot(Clip("shot", 0.3f), 0.5f);
        source.PlayOneShot(Clip("shot", 0.3f));
        Assert.Equal(new[] { "main", "shot", "shot" }, _device.Started);
        // One-shots get voices of their own beside the main clip, even when two have the same
        // name.
        Assert.Equal(3, _device.Voices.Count);
        Assert.True(source.IsPlaying);

        _engine.Host.StepFrames(6); // 0.12 s: the main voice has ended
        Assert.Equal(2, _device.Voices.Count);
        Assert.True(source.IsPlaying);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.All(_device.Voices.Values, v => Assert.True(v.Paused));
        // 20 frames are 0.4 s, more than the 0.18 s the shots had left, so a voice that ran on
        // while paused would be gone.
        _engine.Host.StepFrames(20);
        Assert.Equal(2, _device.Voices.Count); // paused voices keep their place
        source.UnPause();
        // 0.2 s is enough for the remaining 0.18 s, and finished voices leave the device.
        _engine.Host.StepFrames(10);
        Assert.False(source.IsPlaying);
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void Looping_plays_until_stopped()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("loop", 0.05f);
        source.Loop = true;
        source.Play();
        _engine.Host.StepFrames(20);
        Assert.True(source.IsPlaying);
        // After 0.4 s, eight times the clip's length, the time still lies within one pass.
        Assert.InRange(source.Time, 0f, 0.05f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void Positioned_sounds_fade_with_distance_and_pan_to_their_side()
    {
        // The listener stays at the origin, so the source's position is also its offset from the
        // ears.
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("loop", 10f);
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.MaxDistance = 20f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.Transform.Position = new Vector3(10, 0, 0);
        source.Play();
        // A frame is stepped after each move so that the new position reaches the voice's volume
        // and pan.
        _engine.Host.Step();
        var voice = Assert.Single(_device.Voices).Value;
        // Logarithmic rolloff: 5 / 10 = 0.5.
        Assert.Equal(0.5f, voice.Volume, 3); // min / distance
        Assert.Equal(1f, voice.Pan, 3); // straight to the right

        source.Transform.Position = new Vector3(-100, 0, 0);
        _engine.Host.Step();
        voice = _device.Voices.Values.Single();
        // The distance of 100 counts as 20, hence 5 / 20 = 0.25: this rolloff does not reach
        // silence.
        Assert.Equal(0.25f, voice.Volume, 3); // held at the maximum distance
        Assert.Equal(-1f, voice.Pan, 3);

        source.Transform.Position = new Vector3(0, 0, 2);
        _engine.Host.Step();
        Assert.Equal(1f, _device.Voices.Values.Single().Volume, 3); // inside the minimum distance

        source.RolloffMode = AudioRolloffMode.Linear;
        // Linear rolloff falls from 1 at 5 to 0 at 20, so 12.5 gives (20 - 12.5) / 15 = 0.5, and
        // beyond 20 it is silent.
        Assert.Equal(0.5f, source.Attenuation(12.5f), 3);
        Assert.Equal(0f, source.Attenuation(30f));

        source.SpatialBlend = 0f;
        source.Transform.Position = new Vector3(1000, 0, 0);
        _engine.Host.Step();
        voice = _device.Voices.Values.Single();
        // Without spatial blend the distance of 1000 has no effect: full volume, centred.
        Assert.Equal((1f, 0f), (voice.Volume, voice.Pan));
        Assert.NotNull(listener);
    }
}
