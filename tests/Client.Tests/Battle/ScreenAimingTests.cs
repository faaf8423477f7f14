using System.Numerics;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Client.Tests.Battle;

/// <summary>
/// The screen aiming system on the local player with the sample rifle (spread 10 at rest, up to
/// 20 more from moving and 30 from shooting, 5 per shot, growing 60 and shrinking 40 a second;
/// recoil kick 20 degrees a second against 200 degrees a second squared), at 0.02 s a frame: the
/// spread grows and shrinks, each shot's ceiling, the recoil offset, the automatic trigger and
/// where the camera stands.
/// </summary>
[Collection("Engine")]
public sealed class ScreenAimingTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly WeaponWorld _w = new();
    private readonly GameEntity _player;
    private readonly ScreenAimingSystem _aim;
    private readonly Camera _camera;
    private readonly CameraHelper _helper;
    private readonly OperatorController _op = OperatorController.Instance;
    private readonly float _attraction;

    public ScreenAimingTests()
    {
        _player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Rifle);
        // The render model the camera follows, unturned at the logic root.
        var root = _player.transformComponent!.root!;
        new SceneObject("Render_" + root.SceneObject.Name).Transform.SetParent(root, false);
        _player.renderTransformComponent!.SetTransform(root);
        var cameraObject = new SceneObject("Main Camera");
        _camera = cameraObject.AddComponent<Camera>();
        _helper = cameraObject.AddComponent<CameraHelper>();
        _helper.cameraDist = 4;
        _helper.cameraAngle = 0;
        _helper.cameraOffset = new Vector3(0, 1.5f, 0);
        var main = _player.CreateComponent<MainCameraComponent>(GameComponentIndex.MainCamera);
        main.SetMainCamera(_camera);
        _player.AddComponent(GameComponentIndex.MainCamera, main);
        // No aim assistance: nothing but the tests turns the view.
        _attraction = _op.maxDistanceAttraction;
        _op.maxDistanceAttraction = 0;
        _aim = WeaponWorld.System<ScreenAimingSystem>();
        _w.Client.Step();
    }

    public void Dispose()
    {
        _op.maxDistanceAttraction = _attraction;
        _w.Dispose();
    }

    private void Raise(TMPLocalEvent e)
    {
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = _player;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)e, param);
    }

    /// <summary>Moving grows the movement part to its 20 at 1.2 a frame, then it shrinks at 0.8 a frame back to the rest spread; the weapon's scatter follows.</summary>
    [Fact]
    public void The_spread_grows_to_its_ceiling_when_moving_and_shrinks_back_to_its_base()
    {
        Assert.Equal(10f, _aim.radius);
        Raise(TMPLocalEvent.Korvane_ECS_GamePlay_Moving);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _w.Client.Step();
            seen.Add(_aim.radius);
            Assert.Equal(_aim.radius, _player.weapon!.scatter);
        }
        int peak = seen.IndexOf(seen.Max());
        Assert.Equal(30f, seen[peak]);
        Assert.Equal(16, peak);                                     // ceil(20 / 1.2) frames, clamped on the 17th
        for (int i = 1; i < peak; i++) Assert.Equal(1.2f, seen[i] - seen[i - 1], 3);
        Assert.Equal(-0.8f, seen[peak + 1] - seen[peak], 3);
        Assert.Equal(10f, seen[^1]);                                // 25 frames down, then at rest
    }

    /// <summary>
    /// Each shot sets the shooting ceiling to the per-shot spread plus the whole part of the
    /// shooting spread reached, but never above its maximum: held fire climbs to 30 and stays capped.
    /// </summary>
    [Fact]
    public void Each_shot_sets_the_shooting_ceiling_from_the_whole_spread_reached_capped_at_its_maximum()
    {
        bool truncated = false, capped = false;
        for (int i = 0; i < 40; i++)
        {
            float shooting = _aim.radius - 10;                      // no movement part: spread above the base
            int expected = Math.Min(5 + (int)shooting, 30);
            Raise(TMPLocalEvent.Korvane_ECS_GamePlay_Shooting);
            // Right at a whole number the sum with the base may round either way.
            if (MathF.Abs(shooting - MathF.Round(shooting)) > 1e-3f) Assert.Equal(expected, _aim.radius4);
            truncated |= shooting % 1 > 0.05f && expected < 30;
            capped |= 5 + (int)shooting > 30;
            _w.Client.Step();
        }
        Assert.True(truncated && capped);
        // Held at its ceiling of 30 on the base of 10: each frame it shrinks a step and the next shot brings it back.
        Assert.InRange(_aim.radius, 38.4f, 40.001f);
    }

    /// <summary>A kick's offset is 20t − 100t² after t seconds, gone once it falls below 0; a second shot starts its kick from the offset reached.</summary>
    [Fact]
    public void The_recoil_offset_follows_its_kick_and_a_second_shot_starts_from_the_offset_reached()
    {
        static float Kick(float t) => 20 * t - 100 * t * t;
        Raise(TMPLocalEvent.Korvane_ECS_GamePlay_Shooting);
        for (int k = 1; k <= 10; k++)
        {
            _w.Client.Step();
            Assert.Equal(Kick(k * Frame), _aim.recoilDist, 3);
        }
        _w.Client.Step();
        Assert.Equal(0f, _aim.recoilDist);

        Raise(TMPLocalEvent.Korvane_ECS_GamePlay_Shooting);
        _w.Client.Step(3);
        float reached = Kick(3 * Frame);
        Raise(TMPLocalEvent.Korvane_ECS_GamePlay_Shooting);
        for (int k = 1; k <= 4; k++)
        {
            _w.Client.Step();
            Assert.Equal(reached + Kick(k * Frame), _aim.recoilDist, 3);
        }
    }

    /// <summary>
    /// With automatic fire the trigger is pulled while an enemy is under the crosshair, with the turn
    /// rate slowed, and let go only once the enemy has been away for longer than the fire delay.
    /// </summary>
    [Fact]
    public void The_automatic_trigger_holds_on_a_target_and_lets_go_after_the_fire_delay()
    {
        Assert.Equal(0, _op.autoFire);
        WeaponWorld.Actor(2, new Vector3(0, 0, 12), 2);
        var w = _player.weapon!;
        Assert.True(_w.Client.StepUntil(() => w.isTrigger, 10), "the trigger on the enemy");
        Assert.Equal(_op.sensitiveOffset, _op.sensitivityValue);

        // The view turns away: the trigger stays held for the delay, then lets go.
        _player.forwardComponent!.EulerAngle = new Vector3(0, 90, 0);
        int held = 0;
        while (w.isTrigger && held < 50)
        {
            _w.Client.Step();
            held++;
        }
        float delay = _op.autoFireDelay;
        Assert.InRange(held * Frame, delay, delay + 3 * Frame);
        Assert.Equal(1f, _op.sensitivityValue);
        Assert.Equal(0f, w.autoFire);
    }

    /// <summary>
    /// The camera stands its distance behind the anchor over the model, along the view; only a view
    /// tilted up so far that the camera would sink under 0.1 above the model brings it in, and it
    /// comes in before the floor, keeping its near view's half size above it.
    /// </summary>
    [Theory]
    [InlineData(-30f, 2.5f)]       // N.y = −0.5: 4 × −0.5 + 1.5 < 0.1, so (0.1 − 1.5) / −0.5 = 2.8; the camera comes in first, where its near view touches the floor
    [InlineData(-10f, 4f)]         // a little up: still high enough
    [InlineData(0f, 4f)]
    [InlineData(30f, 4f)]
    public void The_camera_comes_in_only_when_a_view_tilted_up_would_take_it_too_low(float pitch, float distance)
    {
        _player.forwardComponent!.EulerAngle = new Vector3(pitch, 0, 0);
        _w.Client.Step();
        var anchor = _player.renderTransformComponent!.root!.Position + _helper.cameraOffset;
        var view = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(new Vector3(pitch, 0, 0)));
        Assert.Equal(distance, Vector3.Distance(anchor, _camera.Transform.Position), 3);
        Assert.True(Vector3.Distance(anchor - view * distance, _camera.Transform.Position) < 1e-3f, "behind the anchor along the view");
        Assert.True(Vector3.Distance(view, _camera.Transform.Forward) < 1e-3f, "looking along the view");
        Assert.True(Vector3.Distance(anchor, _player.weapon!.shootPos) < 1e-4f && Vector3.Distance(view, _player.weapon.shootDir) < 1e-4f, "the shot from the anchor along the view");
    }
}
