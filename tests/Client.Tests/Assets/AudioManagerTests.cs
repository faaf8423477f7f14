/*
 * Checks the audio manager's bookkeeping: the tags that identify plays, the limits on sounds and
 * music, the volumes, and the cache of stopped sources. A silent device stands in for real output
 * and records the clips that were started. The device, the content and the stored preference must
 * be in place before the manager is added, because it reads its volumes when it is created. A play
 * returns a tag, or 0 when refused; a stop moves the source to the cache, and a sweep in the frame
 * update drops plays that have ended.
 */
using System.Numerics;
using Common;
using Engine;

namespace Client.Tests.AssetLayer;

/// <summary>
/// The audio device, the preferences and the manager's shared instance are static, so these tests
/// must not run beside others that use them.
/// </summary>
[Collection("Engine")]
public sealed class AudioManagerTests : IDisposable
{
    private readonly AssetsFixture _f = new();
    private readonly SilentAudioDevice _device = new();
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        AudioDevice.Current = _device;
        var clip = AudioClip.ToWav(new short[2000], 1, 1000); // two seconds
        new TestContent().Bundle("audio", Array.Empty<string>(),
            ("Audio/click.wav", "AudioClip", clip), ("Audio/bgm.wav", "AudioClip", clip)).WriteTo(_f.BundleFolder);
        _f.InstallBundlesParser();
        // Only the sound volume is stored, so the music volume of 1 seen in the tests is the
        // default.
        Preferences.SetFloat(AudioManager.PLAYER_PREFS_SOUND_VOLUME, 0.5f);
        _audio = _f.Add<AudioManager>();
        Assert.True(_f.InitServices());
    }

    public void Dispose()
    {
        // The device is static, so it is cleared to keep this test's device from reaching the next
        // one.
        AudioDevice.Current = null!;
        _f.Dispose();
    }

    /// <summary>
    /// Only for a tag that is still in use; after a sweep or a reuse FindAudioByTag gives null and
    /// this throws.
    /// </summary>
    private AudioSource Source(uint tag) => _audio.FindAudioByTag(tag)!.audioSource!;

    [Fact]
    public void Volumes_come_from_the_stored_preferences_when_created()
    {
        Assert.Equal((0.5f, 1f), (_audio.SoundVolume, _audio.MusicVolume));
        Assert.True(_f.Logged(LogType.Log, "SoundVolume = 0.5,MusicVolume = 1"));
        Assert.Same(_audio, AudioManager.sharedInstance);
        Assert.NotNull(SceneObject.Find("AudioSourceRoot"));
    }

    [Fact]
    public void Tags_start_at_one_and_refused_plays_give_zero_without_using_a_tag()
    {
        Assert.Equal(0u, _audio.Play2DVoiceByClipName(""));
        // The refused play above took no tag, so the first accepted one gets 1 and 0 can only mean
        // refusal.
        Assert.Equal(1u, _audio.Play2DVoiceByClipName("click"));
        Assert.Equal("AudioObject", Source(1).SceneObject.Name);
        Assert.Equal(0f, Source(1).SpatialBlend);
        Assert.Equal(new[] { "click" }, _device.Started);
        Assert.Equal(2u, _audio.Play2DVoiceByClipName("missing")); // no clip: plays nothing but takes a tag
        _f.Step();
        Assert.Null(_audio.FindAudioByTag(2)); // found not playing by the sweep
        Assert.NotNull(_audio.FindAudioByTag(1));
    }

    [Fact]
    public void Twenty_sounds_block_voices_and_positioned_sounds_while_music_still_plays()
    {
        for (int i = 0; i < 20; i++) Assert.NotEqual(0u, _audio.PlaySoundByClipName("click", Vector3.Zero, true, true, 0));
        // Voices and positioned sounds share one limit of 20, so both kinds are refused here.
        // Music is counted apart and is refused at the sixth play.
        Assert.Equal(0u, _audio.Play2DVoiceByClipName("click"));
        Assert.Equal(0u, _audio.PlaySoundByClipName("click", Vector3.Zero, false, false, 10));
        for (int i = 0; i < 5; i++) Assert.NotEqual(0u, _audio.PlayMusicByClipName("bgm"));
        Assert.Equal(0u, _audio.PlayMusicByClipName("bgm"));
        Assert.Equal((20, 5), (_audio.SoundCount, _audio.MusicCount));
        _audio.StopAll();
        // All 20 sounds and 5 music sources go to the cache, 25 in total. The three refusals took
        // no tags, so the next play gets 26, and it takes one source out, leaving 24.
        Assert.Equal((0, 0, 25), (_audio.SoundCount, _audio.MusicCount, _audio.CachedCount));
        Assert.Equal(26u, _audio.Play2DVoiceByClipName("click")); // tags keep increasing, sources are reused
        Assert.Equal(24, _audio.CachedCount);
    }

    [Theory]
    [InlineData(0f, float.MaxValue)]
    [InlineData(-3f, float.MaxValue)]
    [InlineData(15f, 15f)]
    public void Positioned_sounds_reach_from_five_to_their_distance(float distance, float max)
    {
        uint tag = _audio.PlaySoundByClipName("click", new Vector3(1, 2, 3), true, false, distance);
        var source = Source(tag);
        // A distance of zero or below means no limit, so the maximum becomes float.MaxValue; 15 is
        // used as given.
        Assert.Equal((5f, max), (source.MinDistance, source.MaxDistance));
        Assert.Equal((1f, AudioRolloffMode.Logarithmic), (source.SpatialBlend, source.RolloffMode));
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        // The stored sound volume is 0.5, and 0.5 / 5 = 0.1. After the change below, a new play
        // starts at 0.8 / 5 = 0.16.
        Assert.Equal(0.1f, source.Volume, 5); // a fifth of the sound volume

        _audio.SoundVolume = 0.8f; // after a change it plays at the plain sound volume
        Assert.Equal(0.8f, source.Volume, 5);
        Assert.Equal(0.16f, Source(_audio.PlaySoundByClipName("click", Vector3.Zero, true, false, distance)).Volume, 5); // a new play starts at a fifth again
    }

    [Fact]
    public void Stopping_pausing_and_reusing()
    {
        uint first = _audio.PlayMusicByClipName("bgm");
        _audio.StopAudioByTag(first);
        // Stopping the same tag again does nothing; a second entry for one source would make the
        // cached count 2.
        _audio.StopAudioByTag(first);
        Assert.Equal(1, _audio.CachedCount);
        uint second = _audio.PlayMusicByClipName("bgm"); // reuses the stopped source
        Assert.Null(_audio.FindAudioByTag(first));
        // The old tag no longer leads to the reused source, so a late stop by its former owner
        // cannot silence the new play.
        _audio.StopAudioByTag(first);
        Assert.True(Source(second).IsPlaying);

        _audio.PauseAudioByTag(second);
        _f.Step(3);
        Assert.NotNull(_audio.FindAudioByTag(second)); // a paused play survives the sweep
        _audio.ResumeAudioByTag(second);
        Assert.True(Source(second).IsPlaying);
        _audio.PauseAll();
        _audio.ResumeAll();
        Assert.True(Source(second).IsPlaying);
    }

    [Fact]
    public void The_mute_toggle_twice_restores_both_volumes()
    {
        uint voice = _audio.Play2DVoiceByClipName("click");
        _audio.ChangePause();
        Assert.Equal((0f, 0f), (_audio.SoundVolume, _audio.MusicVolume));
        // A sound that is already playing follows the toggle at once, not only later plays.
        Assert.Equal(0f, Source(voice).Volume);
        _audio.ChangePause();
        Assert.Equal((0.5f, 1f), (_audio.SoundVolume, _audio.MusicVolume));
        Assert.Equal(0.5f, Source(voice).Volume);

        // Setting 0 here does not replace the remembered volume of 1, which is what the toggle
        // brings back.
        _audio.MusicVolume = 0;
        _audio.ChangePause(); // a volume already at 0 comes back to the remembered value
        Assert.Equal(1f, _audio.MusicVolume);
    }

    [Fact]
    public void A_scene_load_destroys_the_sources_and_forgets_the_tags()
    {
        _f.Services.KeepAcrossScenes(); // as the service container's object is
        _f.Step(); // the service hears scene loads from its first frame
        uint music = _audio.PlayMusicByClipName("bgm");
        var source = Source(music);
        SceneManager.NotifyLoaded(SceneManager.OpenScene("Next"), SceneLoadMode.Single);
        // The source does not survive the scene change, so keeping its tag or caching it would
        // leave the manager holding a destroyed object.
        Assert.True(source.IsDestroyed);
        Assert.Null(_audio.FindAudioByTag(music));
        Assert.Equal((0, 0, 0), (_audio.SoundCount, _audio.MusicCount, _audio.CachedCount));
        // The scene load does not reset the tag counter, so a tag kept from before cannot match a
        // new play.
        Assert.Equal(music + 1, _audio.PlayMusicByClipName("bgm"));
    }

    [Fact]
    public void A_play_allocates_nothing_once_pool_and_cache_are_warm()
    {
        AudioDevice.Current = new QuietDevice(); // the silent device keeps a journal that grows
        // The first rounds load the clip and create the source; later rounds reuse both.
        for (int i = 0; i < 3; i++)
        {
            _audio.StopAudioByTag(_audio.Play2DVoiceByClipName("click"));
        }
        long allocated = TestSupport.Allocations.Fewest(() =>
        {
            // Each play is stopped at once, which returns its source to the cache and keeps 100
            // plays below the limit of 20 at a time.
            for (int i = 0; i < 100; i++) _audio.StopAudioByTag(_audio.Play2DVoiceByClipName("click"));
        });
        Assert.True(allocated == 0, $"{allocated} bytes for 100 plays");
    }

    /// <summary>
    /// Hands out voice numbers from 1 upwards and ignores everything else, so bytes counted in the
    /// test do not come from the device.
    /// </summary>
    private sealed class QuietDevice : IAudioDevice
    {
        private int _next;
        public string Name => "quiet";
        public int StartVoice(AudioClip clip, bool loop, float volume, float pan) => ++_next;
        public void SetVoice(int voice, float volume, float pan) { }
        public void PauseVoice(int voice) { }
        public void ResumeVoice(int voice) { }
        public void StopVoice(int voice) { }
        public void ReleaseClip(AudioClip clip) { }
    }
}
