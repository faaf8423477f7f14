/*
 * Checks how a camera converts between world and screen space, and which camera counts as the main
 * one. xUnit builds a new instance for each test case, so every case gets its own engine fixture,
 * created before its scene objects and disposed after the body ends.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_and_world_points_convert_both_ways_and_the_middle_ray_runs_along_the_view(bool orthographic)
    {
        var obj = new SceneObject("cam");
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.TargetTexture = new RenderTexture(800, 400);
        obj.Transform.Position = new Vector3(1, 2, -10);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);

        // The point lies 7 along the view and 0.8 to the right. Screen Z measures depth along the
        // view only, so it reads 7 and not the straight-line distance of about 7.05.
        var world = obj.Transform.Position + obj.Transform.Forward * 7 + obj.Transform.Right * 0.8f;
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(7f, screen.Z, 3);
        Assert.True(screen.X > 400, "a point to the right lands right of the middle");
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);

        var middle = cam.WorldToScreenPoint(obj.Transform.Position + obj.Transform.Forward * 3);
        Assert.Equal(400f, middle.X, 2);
        Assert.Equal(200f, middle.Y, 2);
        // Pixel (400, 200) is the middle of the 800 by 400 target. The ray starts on the near
        // plane, so 5 units along it is NearClip + 5 from the camera.
        var ray = cam.ScreenPointToRay(new Vector3(400, 200, 0));
        Assert.True(Vector3.Distance(ray.Direction, obj.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(ray.GetPoint(5), obj.Transform.Position + obj.Transform.Forward * (cam.NearClip + 5)) < 1e-3f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_the_flags_keep_their_values()
    {
        // An untagged camera serves as the main one until an enabled tagged camera exists, and
        // again once that one is disabled.
        var first = new SceneObject("first").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        var tagged = new SceneObject("tagged") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        first.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        first.UseOcclusionCulling = false;
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, first.DepthTextureMode);
        Assert.False(first.UseOcclusionCulling);
    }
}
