using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers, in the arena: the local player's equipped weapon
/// arms his idle rest, marked scenery between him and the camera is drawn see-through, and the
/// capture zone's look follows the server's capture notices as the scripts push them.
/// </summary>
[Collection("Engine")]
public sealed class PresentationRoadTests : RoadTest
{
    // The server's capture ticks keep the client's time.
    public PresentationRoadTests()
        : base(serversOnDeviceClock: true)
    {
    }

    private MatchRoad EnterArena()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer is { } p && p.transformComponent?.root != null && p.weapon != null
            && p.mainCameraComponent?.mainCamera != null && Showing("IngameWindow"), "the local player armed in the arena");
        return Road;
    }

    /// <summary>The components of a kind on the objects of the battle scene, active or not.</summary>
    private static T[] InScene<T>() where T : Component
    {
        var roots = new List<SceneObject>();
        Fight.world!.GetSingleEntity().sceneComponent!.scene!.GetRootObjects(roots);
        return roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_match_carries_the_click_sound_the_camera_facing_glows_the_mirrored_strip_the_ground_counter_and_the_markers(bool battleGround)
    {
        Road.SignIn();
        var lobby = UI.GetWindow("LobbyWindow")!;
        if (battleGround) Click(lobby, "BtnMode");
        var sound = lobby.gameObject!.Transform.Find("BtnMatch")!.SceneObject.GetComponent<AudioInfo>()!;
        Click(lobby, "BtnMatch");
        Assert.Equal("click", sound._audioName);
        StepUntil(() => Fight.localPlayer is { } p && p.transformComponent?.root != null && Showing("IngameWindow") && Camera.Main != null, "the local player in the match");
        if (battleGround) StepUntil(() => Fight.coreSchedule is { Pause: false }, "the end of the cut scene");
        Client.Step(30);

        // The lamps' glows look the way the camera looks (the capture zone's gauge waits for the zone's first notice).
        var glows = InScene<FaceCamera>().Where(g => g.SceneObject.ActiveInHierarchy).ToArray();
        Assert.NotEmpty(glows);
        var forward = Camera.Main!.Transform.Forward;
        foreach (var glow in glows) Assert.True(Vector3.Dot(glow.Transform.Forward, forward) > 0.999f, $"{glow.SceneObject.Name} faces {glow.Transform.Forward}, the camera {forward}");

        // The team strip (shown in team matches) mirrors its picture.
        var strip = UI.GetWindow("IngameWindow")!.gameObject!.Transform.Find("DynamicRoot/ScoreBoard")!.SceneObject;
        Assert.NotNull(strip.GetComponent<MirrorImage>());

        // The player stands on the ground, and his logic model counts it.
        var player = Fight.localPlayer!;
        StepUntil(() => player.transformComponent!.root!.SceneObject.GetComponent<OnCollision>() is { ground: > 0 }, "the player's ground contact");

        Assert.Equal([1, 2], InScene<FinishCamp>().Select(c => c.camp).Order());
        Assert.Equal(battleGround ? 0 : 1, InScene<Ball>().Length);
        Assert.Equal(battleGround ? 0 : 1, InScene<EntityBornInfo>().Length);
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void The_equipped_rifle_arms_the_idle_rest_and_a_player_standing_still_rests()
    {
        var road = EnterArena();
        var player = Fight.localPlayer!;
        var skin = player.weapon!.skinData!;
        var animator = player.animatorComponent!;
        Assert.True(skin.idleRestMax > 1, "the sample rifle has rest variants");
        Assert.Equal(skin.idleRestMax, animator.IdleRestMax);
        Assert.Equal(skin.idleRestDelay / 1000f, animator.IdleDelay);

        // Standing still, the rest comes once the weapon's delay has passed in "idle".
        var model = animator.animator!;
        road.StepUntil(() => model.GetInteger("IdleRest") > 0, "an idle rest", () => $"state {model.GetCurrentStateName(0)}, mark {animator.timeMark}");
        int variant = model.GetInteger("IdleRest");
        Assert.InRange(variant, 1, skin.idleRestMax - 1);
        road.StepUntil(() => model.IsInState(0, "idle_rest" + variant), "the rest clip playing", () => $"state {model.GetCurrentStateName(0)}");
    }

    [Fact]
    public void A_marked_crate_between_the_camera_and_the_player_fades_and_comes_back_when_he_moves_away()
    {
        var road = EnterArena();
        var player = Fight.localPlayer!;
        var root = player.transformComponent!.root!;
        // A stacked crate: tall enough to stand in the camera's way from any side.
        var crate = SceneObject.Find("Cover/CrateTop000")!;
        var group = crate.GetComponent<OcclusionMeshRenders>()!;
        var renderer = crate.GetComponent<MeshRenderer>()!;
        var opaque = renderer.SharedMaterial;
        Assert.Same(group.sharedMaterials![0], opaque);

        // With his back to the crate, the camera behind him looks through it. The first side with
        // room to stand is taken.
        var below = crate.Transform.Position with { Y = 0 };
        Vector3 away = default;
        for (int k = 0; k < 8 && group._isActive; k++)
        {
            float a = k * MathF.PI / 4;
            away = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Place(player, below + away * 1.3f, a);
            road.Client.Step(5);
        }
        Assert.False(group._isActive, "no side of the crate puts it between the camera and the player");
        var fade = renderer.SharedMaterial!;
        Assert.NotSame(opaque, fade);
        Assert.Same(OcclusionMeshRenderMaterial.GetMaterial(opaque), fade);
        Assert.Equal(0.3f, fade.GetFloat("_Alpha"));
        Assert.Equal(3000, fade.RenderQueue);
        Assert.Contains(group, player.mainCameraComponent!._renderers);

        // Still in the way frame after frame: faded every frame, never drawn opaque in between.
        for (int i = 0; i < 10; i++)
        {
            road.Client.Step();
            Assert.Same(fade, renderer.SharedMaterial);
        }

        Place(player, below + away * 8f, MathF.Atan2(away.X, away.Z));
        road.Client.Step(5);
        Assert.True(group._isActive);
        Assert.Same(opaque, renderer.SharedMaterial);
        Assert.DoesNotContain(group, player.mainCameraComponent!._renderers);
    }

    [Fact]
    public void The_capture_zone_shows_the_server_s_capture_notices_up_to_the_local_camp_owning_it()
    {
        var road = EnterArena();
        var zone = SceneObject.Find("Interactive/OccupyZone")!;
        var effect = zone.GetComponent<OccupyEffect>()!;
        var floors = effect._floors!;
        var blue = zone.Transform.Find("FX_Occupy_Blue_01")!.SceneObject.GetComponent<MeshRenderer>()!;
        var flag = zone.Transform.Find("Flag")!;
        Assert.True(floors[0]!.ActiveSelf && !floors[1]!.ActiveSelf && !floors[2]!.ActiveSelf, "a neutral zone shows its neutral floor");

        // The gauge beside the pole waits for the first notice; then its fill for the local camp
        // stands at the progress, two stretches of its texture (one per 50 points) for a whole zone.
        var gauge = zone.Transform.Find("Progress")!;
        Assert.False(gauge.SceneObject.ActiveInHierarchy, "the gauge of a zone without notices is hidden");
        var own = gauge.Find("Own")!.SceneObject.GetComponent<BillboardAtlas>()!;
        var other = gauge.Find("Other")!.SceneObject.GetComponent<BillboardAtlas>()!;
        var gauged = new List<float>();

        // The player stands in the zone alone: his camp takes it a quarter a second.
        var player = Fight.localPlayer!;
        float movedOffset = 0f;
        int between = 0;
        road.StepUntil(() =>
        {
            Place(player, zone.Transform.Position, 0f);
            if (own._selfIndex >= 0 && (gauged.Count == 0 || gauged[^1] != BloodValueManager.GetValue(own._selfIndex))) gauged.Add(BloodValueManager.GetValue(own._selfIndex));
            if (effect.ratio > 0f && effect.ratio < 1f)
            {
                // Between two notices the effect moves on by itself at the speed the notices show.
                Assert.Equal(GameCoreUtil.GetPlayerCamp(), effect.camp);
                movedOffset = blue.Material!.MainTextureOffset.X;
                between++;
            }
            // The floor may change as the border runs on, a moment before the last notice fills the gauge.
            return floors[1]!.ActiveSelf && gauged.Count > 0 && gauged[^1] == 2f;
        }, "the local camp owning the zone", () => $"ratio {effect.ratio}, gauge {string.Join(", ", gauged)}");
        Assert.True(between > 60, $"the capture was under way for {between} frames only");
        Assert.Equal(1f, effect.ratio);
        Assert.Equal(GameCoreUtil.GetPlayerCamp(), effect.camp);
        Assert.False(floors[0]!.ActiveSelf);
        Assert.False(floors[2]!.ActiveSelf);
        // The local camp's progress scrolled the blue border while the capture went on.
        Assert.InRange(movedOffset, 0.001f, 1f);
        // Its gauge filled a quarter at each notice, the other side's stayed empty.
        Assert.True(gauge.SceneObject.ActiveInHierarchy, "the gauge shows once notices come");
        Assert.Equal([0.5f, 1f, 1.5f, 2f], gauged);
        Assert.Equal(0f, BloodValueManager.GetValue(other._selfIndex));
        Assert.NotEqual(own._selfIndex, other._selfIndex);
        var fill = own.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(2f, fill.Uvs.Max(u => u.X));
        Assert.All(fill.Uvs2, u => Assert.Equal(own._selfIndex, (int)u.X));

        // The scripts raise the owner's flag, which then waves.
        road.StepUntil(() => flag.LocalPosition.Y > 2.3f && flag.SceneObject.GetComponent<Engine.Animation>()!.IsStatePlaying("flag_wave"), "the owner's flag up and waving",
            () => $"flag at {flag.LocalPosition}");
    }

    // Puts the player on the ground at the place, facing along the yaw (radians), level.
    private static void Place(GameEntity player, Vector3 position, float yaw)
    {
        var root = player.transformComponent!.root!;
        root.Position = position + new Vector3(0, 0.05f, 0);
        float degrees = yaw * 180f / MathF.PI;
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        player.forwardComponent!.EulerAngle = new Vector3(0, degrees, 0);
        if (player.rigibodyComponent?.rigidbody is { } body) body.Velocity = Vector3.Zero;
    }
}
