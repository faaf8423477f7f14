using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers: a shot of the local player plays its weapon's muzzle
/// flash, which stays drawable by the battle camera (enabled, with particles, a mesh and a particle
/// material, in a layer the camera draws) for long enough to be seen at a low frame rate; each
/// shot of held fire starts a burst of its own; and the tracer's end starts a pooled impact
/// effect that goes back to the pool once its sparks are gone.
/// </summary>
[Collection("Engine")]
public sealed class MuzzleFlashRoadTests : RoadTest
{
    // At 20 frames a second a flash shorter than this could fall between two drawn frames.
    private const float SeenForAtLeast = 0.1f;

    private readonly ITestOutputHelper _output;

    public MuzzleFlashRoadTests(ITestOutputHelper output) => _output = output;

    // What the renderer needs to draw the particles this frame.
    private static string? Undrawable(ParticleSystem ps, Camera camera)
    {
        if (!ps.Enabled || !ps.SceneObject.ActiveInHierarchy) return "switched off";
        if (ps.ParticleCount == 0) return "no particles";
        if (!camera.Sees(ps.SceneObject.Layer)) return "in layer " + ps.SceneObject.Layer + ", which the camera does not draw";
        var material = ps.GetSharedMaterial(0);
        if (material == null || !material.ShaderName.StartsWith("Particles/", StringComparison.Ordinal)) return "no particle material";
        var mesh = ps.BuildMesh(camera.Transform.Right, camera.Transform.Up);
        if (mesh == null || mesh.VertexCount == 0) return "no mesh";
        return null;
    }

    [Fact]
    public void A_shot_flashes_at_the_muzzle_and_its_impact_plays_and_returns_to_the_pool()
    {
        Road.SignIn();
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        Road.StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        var local = Fight.localPlayer!;
        Road.StepUntil(() => local.weapon is { magazine: > 0 } && local.mainCameraComponent?.mainCamera != null, "the equipped weapon and the camera");
        var weapon = local.weapon!;
        var camera = local.mainCameraComponent!.mainCamera!;
        var flash = Assert.Single(weapon.particle);
        Assert.NotNull(flash);
        Assert.False(flash!.IsAlive(), "the flash waits for a shot");
        var bot = Assert.Single(Actors(), e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));

        int shots = 0;
        LocalEventManager.OnEventHandler onShot = (e, p) =>
        {
            if (p?.eParam == local) shots++;
        };
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
        try
        {
            OperatorController.Instance.autoFire = 1;
            weapon.isTrigger = true;
            Road.StepUntil(() =>
            {
                ThirdPersonAim.Aim(local, bot.transformComponent!.MiddleNode!.Position);
                return shots > 0;
            }, "the first shot");
            weapon.isTrigger = false;

            // Drawable in every frame from the shot until its particles are gone.
            float from = Time.TimeSinceStart, lived = 0f;
            Road.StepUntil(() =>
            {
                lived = Time.TimeSinceStart - from;
                if (!flash.IsAlive()) return true;
                Assert.Null(Undrawable(flash, camera));
                return false;
            }, "the flash's end");
            _output.WriteLine($"flash drawable until {lived:F3} s after the shot");
            Assert.True(lived >= SeenForAtLeast, $"the flash lasted {lived:F3} s");

            // Held fire: every shot starts a burst of its own, also while the previous shot's
            // particles still live (the rifle fires faster than they die).
            int seen = shots;
            weapon.isTrigger = true;
            Road.StepUntil(() =>
            {
                ThirdPersonAim.Aim(local, bot.transformComponent!.MiddleNode!.Position);
                if (shots == seen) return false;
                seen = shots;
                Assert.True(flash.IsPlaying && flash.PlaybackTime <= Time.DeltaTime + 1e-4f, $"shot {shots} started no burst (playing {flash.IsPlaying}, {flash.PlaybackTime:F3} s in)");
                Assert.Null(Undrawable(flash, camera));
                return shots >= 4;
            }, "three more shots");
            weapon.isTrigger = false;

            // The tracers end on the bot or the scenery; its impact comes from the pool, plays, and goes back.
            ParticleSystem? impact = null;
            Road.StepUntil(() =>
            {
                impact = LiveEffect("Prefab/Effects/Impact");
                return impact != null;
            }, "the impact effect");
            Assert.Null(Undrawable(impact!, camera));
            var marker = impact!.GetComponent<PoolObject>();
            Assert.NotNull(marker);
            Road.StepUntil(() => marker!.parked, "the impact back in the pool");
            Assert.Equal(0, impact.ParticleCount);
            Assert.Empty(Client.UnexpectedErrors);
        }
        finally
        {
            bus.RemoveEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
        }
    }

    // A started effect of a pool path: its object's pooled-effect behaviour carries the path.
    private static ParticleSystem? LiveEffect(string path)
    {
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is ParticleSystem { ParticleCount: > 0 } ps && ps.GetComponent<EffectCtrl>()?.realtivePath == path) return ps;
        }
        return null;
    }
}
