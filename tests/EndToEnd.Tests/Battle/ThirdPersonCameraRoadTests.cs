using System.Numerics;
using Common;
using Engine;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers, headless: in the arena the battle camera follows the
/// local player from behind and above while W walks him and a drag on the right half of the screen
/// turns him (coming in before scenery behind him), and the shot leaves along the camera's centre ray.
/// </summary>
[Collection("Engine")]
public sealed class ThirdPersonCameraRoadTests : RoadTest
{
    private readonly ITestOutputHelper _output;

    public ThirdPersonCameraRoadTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void The_camera_stays_behind_and_above_the_player_as_he_walks_and_turns()
    {
        Road.SignIn();
        var ui = Manager.Get<UIManager>()!;
        Click(ui.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer?.transformComponent?.root != null && ui.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the local player in the arena");
        // In a match only the HUD is up, so the drag below reaches the arena.
        ui.DestroyWindow("LobbyWindow", false);
        var player = Fight.localPlayer!;
        StepUntil(() => player.mainCameraComponent?.mainCamera != null && player.weapon != null, "the battle camera on the player");
        Client.Step(10);

        var main = player.mainCameraComponent!;
        var helper = main.cameraHelper;
        Assert.NotNull(helper);
        var camera = main.mainCamera!;
        var root = player.transformComponent!.root!;
        var model = player.renderTransformComponent!.root!;
        var weapon = player.weapon!;
        Assert.Equal(3f, helper.cameraDist);
        Assert.Equal(30f, helper.cameraAngle);
        _output.WriteLine($"camera helper: distance {helper.cameraDist}, angle {helper.cameraAngle}, offset {helper.cameraOffset}");

        var samples = new List<string>();
        float startYaw = player.forwardComponent!.EulerAngle.Y;
        var start = root.Position;
        int frames = 0;
        void Check(string phase)
        {
            frames++;
            var cam = camera.Transform.Position;
            var feet = model.Position;
            var facing = Vector3.Transform(Vector3.UnitZ, root.Rotation);
            var toCamera = cam - feet;
            var flat = new Vector3(toCamera.X, 0, toCamera.Z);
            float behind = -Vector3.Dot(flat, facing);
            float above = toCamera.Y;
            if (frames % 10 == 0) samples.Add($"{phase}: feet {feet:F2} yaw {root.EulerAngles.Y:F0} camera {cam:F2} behind {behind:F2} above {above:F2}");
            // Scenery behind him brings the camera in before it: then it stands where the way back from
            // the anchor first meets scenery, short of its distance.
            float reach = Vector3.Distance(cam, weapon.shootPos);
            bool cameIn = reach < helper.cameraDist - 0.01f
                && MathF.Abs(reach - Korvane.ECS.GameCore.ScreenAimingSystem.CameraReach(weapon.shootPos, -weapon.shootDir, helper.cameraDist)) < 0.01f;
            Assert.True(behind > 1f || (cameIn && behind > 0f), $"{phase}: the camera is {behind:F2} behind the player (feet {feet}, camera {cam}, {reach:F2} from the anchor)");
            Assert.True(above > 1f, $"{phase}: the camera is {above:F2} above the player's feet");
            Assert.True(ThirdPersonAim.ShotAlongCentreRay(player), $"{phase}: camera forward {camera.Transform.Forward}, shot from {weapon.shootPos} along {weapon.shootDir}");
            // The player is on the screen.
            var seen = camera.WorldToViewportPoint(feet + new Vector3(0, 1, 0));
            Assert.True(seen.Z > camera.NearClip && seen.X is > 0 and < 1 && seen.Y is > 0 and < 1, $"{phase}: the player is at {seen} in the view");
        }

        try
        {
            // Walk forward two seconds.
            Input.SetKey(Key.W, true);
            for (int i = 0; i < 100; i++)
            {
                Client.Step();
                Check("walking");
            }
            Input.SetKey(Key.W, false);
            var walked = root.Position - start;
            walked.Y = 0;
            Assert.True(walked.Length() > 1f, $"the player walked {walked.Length():F2}");

            // The mouse to the right while walking (the pointer is captured for play): the player turns right.
            StepUntil(() => Cursor.Captured, "the pointer captured for play");
            var pointer = Input.MousePosition;
            Input.SetKey(Key.W, true);
            Client.Step();
            for (int i = 0; i < 60; i++)
            {
                pointer.X += 1.5f;
                Input.SetMousePosition(pointer);
                Client.Step();
                Check("turning");
            }
            Input.SetKey(Key.W, false);
            for (int i = 0; i < 20; i++)
            {
                Client.Step();
                Check("standing");
            }
            float turned = ((player.forwardComponent.EulerAngle.Y - startYaw) % 360f + 360f) % 360f;
            Assert.True(turned > 20f && turned < 180f, $"the player turned {turned:F0} degrees to the right");
        }
        finally
        {
            foreach (var s in samples) _output.WriteLine(s);
        }
        Assert.Empty(Client.UnexpectedErrors);
    }
}
