/*
 * Checks the sound triggers and the camera helper on a fully booted client, because sound ids are
 * resolved to names through the music table and the helper listens to the client's local events.
 * Objects are built inactive, given their settings and only then switched on, so that code running
 * on waking or enabling sees those settings. Sounds are followed through the last name a component
 * recorded, and the camera through its depth mode and distance.
 */
using Engine;
using Korvane.ECS;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Battle.Presentation;

/// <summary>Sound triggers named by music-table rows, and the battle camera's settings, on a booted client.</summary>
[Collection("Engine")]
public sealed class SceneSoundAndCameraTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public SceneSoundAndCameraTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Animation_sounds_play_by_their_type_and_report_a_bad_index_or_an_empty_list()
    {
        var obj = new SceneObject("Sounds");
        obj.SetActive(false);
        var sounds = obj.AddComponent<animationAudio>();
        // The recorded name is that of the last sound played. Id 1 comes second and is "click",
        // and id 2 is "bgm", so ending on "click" shows the list was played in order.
        sounds.audioIdList.AddRange([2, 1]);
        obj.SetActive(true);                             // on enabling, every id in order
        Assert.Equal("click", sounds._audioName);

        sounds.triggerType = animationAudio.TriggerType.Animation;
        // Clearing the name makes a sound played by mistake visible, since the component would
        // record its name again.
        sounds._audioName = string.Empty;
        obj.SetActive(false);
        obj.SetActive(true);                             // not its type now
        Assert.Equal(string.Empty, sounds._audioName);
        sounds.OnUserCall();                             // nor this: nothing, not even a log line
        // The argument is a position in the list and not a sound id: position 0 holds id 2, which
        // is "bgm".
        sounds.OnPlayAnimation(0);
        Assert.Equal("bgm", sounds._audioName);
        // Valid positions run from 0 to the count less one. Both 2 and -1 lie just outside, so
        // each logs an error and the recorded name stays.
        _client.ExpectError("_playAnimationByIndex error playIndex:2 audioIdListcnt:2");
        _client.ExpectError("_playAnimationByIndex error playIndex:-1 audioIdListcnt:2");
        sounds.OnPlayAnimation(2);
        sounds.OnPlayAnimation(-1);
        Assert.Equal("bgm", sounds._audioName);

        sounds.triggerType = animationAudio.TriggerType.UserCall;
        sounds.OnUserCall();
        Assert.Equal("bgm", sounds._audioName);
        sounds.audioIdList.Clear();
        _client.ExpectError("OnUserCall error playIndex:audioIdListcnt:0");
        sounds.OnUserCall();

        // A click sound of a row that does not exist is the empty name, which plays nothing.
        var click = obj.AddComponent<AudioInfo>();
        click.m_audioId = 999;
        click.PlayClickAudio();
        Assert.Equal(string.Empty, click._audioName);
    }

    [Fact]
    public void The_camera_helper_keeps_the_depth_texture_off_and_a_reset_returns_to_the_distance_it_woke_with()
    {
        var obj = new SceneObject("Main Camera");
        // The camera must stay inactive until the distance is set, because the helper remembers
        // the value it finds on waking as the one to return to.
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        camera.DepthTextureMode = DepthTextureMode.Depth;
        var helper = obj.AddComponent<CameraHelper>();
        helper.cameraDist = 5;                           // as authored on the scene's camera
        obj.SetActive(true);
        _client.Step();
        Assert.Same(camera, helper.cam);
        Assert.Equal(DepthTextureMode.None, camera.DepthTextureMode);

        // The depth texture is switched on again behind the helper's back. The settings event must
        // make it switch it off within the trigger itself, as no step follows.
        camera.DepthTextureMode = DepthTextureMode.Depth;
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, LocalEventManager.sharedInstance.GetEventParam());
        Assert.Equal(DepthTextureMode.None, camera.DepthTextureMode);

        helper.cameraDist = 1.5f;                        // zoomed
        helper.ResetCameraDist();
        Assert.Equal(5f, helper.cameraDist);

        // Gone, it no longer listens.
        EngineObject.Destroy(obj);
        // Destruction takes effect as the frame runs, so the step must come before the event. The
        // mode then stays at Depth, which shows the handler went with the object.
        _client.Step();
        camera.DepthTextureMode = DepthTextureMode.Depth;
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, LocalEventManager.sharedInstance.GetEventParam());
        Assert.Equal(DepthTextureMode.Depth, camera.DepthTextureMode);
    }
}
