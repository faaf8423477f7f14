using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The death mark in the real launcher against the dev servers, in the arena: every frame of a
/// match in which a bot and then the local player die and come back, a mark that is shown (its
/// label active, or drawn on the screen) stands on the head-up parts of an actor that is dead,
/// and for no longer than its clip. The camera looks towards the place where the battle pool
/// parks what it keeps, so that a parked mark would be drawn.
/// </summary>
[Collection("Engine")]
public sealed class DeathMarkRoadTests : RoadTest
{
    private const string MarkText = "× KO";

    // The mark's clip shows it for 2.5 s of game time; a little more is allowed for the frames.
    private const double MarkSeconds = 2.8;

    // The marks seen shown, by their label, with the game time they were first seen.
    private readonly Dictionary<WorldLabel, double> _shownSince = new();
    private int _marksSeen;

    public DeathMarkRoadTests()
        : base(serversOnDeviceClock: true)
    {
    }

    [Fact]
    public void A_death_mark_shows_over_the_dead_actor_for_its_time_and_nowhere_else()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer is { } p && p.transformComponent?.root != null && p.weapon != null
            && p.mainCameraComponent?.mainCamera != null && Showing("IngameWindow"), "the local player armed in the arena");
        var local = Fight.localPlayer!;
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        var enemy = Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));

        LookAt(local, AssetsPool.Instance.defaultPos, "the place where the battle pool parks what it keeps");
        Watch(2f, local);
        Assert.Equal(0, _marksSeen);

        // A bot falls: its mark shows over it, then goes; it comes back with none.
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)enemy.Index)!, r.Actor((int)local.Index), 2001, Servers.Host.Battle.NowMs)));
        // The death (a status notice) and the kill notice that puts up the mark are two messages
        // from the battle server's thread, which a loaded machine may hold back between them.
        var enemyView = enemy.renderTransformComponent!.root!.SceneObject.GetComponentInChildren<ActorView>()!;
        StepUntil(() => enemy.stateComponent!.HaveState(ActorState.Dead) && enemyView.deathNode != null, "the bot's death and its kill notice");
        LookAt(local, enemy.transformComponent!.root!.Position + new Vector3(0, 2f, 0), "the dead bot");
        Watch(1f, local);
        Assert.True(_marksSeen > 0, "no mark showed over the dead bot");
        AdvanceWatching(TimeSpan.FromSeconds(6), local);
        WatchUntil(() => !enemy.stateComponent!.HaveState(ActorState.Dead), "the bot's revive", local);

        // The local player falls and comes back: no mark stays with him.
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)local.Index)!, r.Actor((int)enemy.Index), 2001, Servers.Host.Battle.NowMs)));
        StepUntil(() => local.stateComponent!.HaveState(ActorState.Dead), "the player's death");
        AdvanceWatching(TimeSpan.FromSeconds(6), local);
        WatchUntil(() => !local.stateComponent!.HaveState(ActorState.Dead), "the player's revive", local);
        LookAt(local, AssetsPool.Instance.defaultPos, "the parking place");
        Watch(4f, local);
        var view = local.renderTransformComponent!.root!.SceneObject.GetComponentInChildren<ActorView>()!;
        Assert.Null(view.deathNode);
        Assert.Empty(Client.UnexpectedErrors);
    }

    // Turns the view until the point is in sight on a part of the screen that no part of the HUD covers.
    private void LookAt(GameEntity local, Vector3 point, string what)
    {
        for (int yaw = 0; yaw < 40; yaw += 4)
        {
            for (int pitch = -8; pitch <= 8; pitch += 4)
            {
                Aim(local, point, yaw, pitch);
                Client.Step(2);
                CheckMarks();
                var screen = Camera.Main!.WorldToScreenPoint(point);
                bool inSight = screen.Z > 0 && screen.X > 0 && screen.Y > 0 && screen.X < Screen.Width && screen.Y < Screen.Height;
                if (inSight && !Engine.UI.CanvasManager.Raycast(new Vector2(screen.X, screen.Y), out _))
                {
                    return;
                }
            }
        }
        Assert.Fail("no view shows " + what + " clear of the HUD");
    }

    private static void Aim(GameEntity local, Vector3 at, float yawOffset, float pitchOffset)
    {
        var d = at - Camera.Main!.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI + yawOffset;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI + pitchOffset;
        // The camera adds its own pitch to the view's.
        float cameraPitch = Camera.Main.SceneObject.GetComponent<CameraHelper>()?.cameraAngle ?? 0f;
        local.forwardComponent!.EulerAngle = new Vector3(pitch - cameraPitch, yaw, 0);
    }

    private void Watch(float seconds, GameEntity local)
    {
        var view = local.forwardComponent!.EulerAngle;
        int frames = (int)MathF.Ceiling(seconds / Client.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            local.forwardComponent.EulerAngle = view;
            Client.Step();
            CheckMarks();
        }
    }

    // Frames until the condition holds (the server's answer arrives on its own thread), each watched.
    private void WatchUntil(Func<bool> condition, string what, GameEntity local)
    {
        var view = local.forwardComponent!.EulerAngle;
        StepUntil(() =>
        {
            local.forwardComponent.EulerAngle = view;
            CheckMarks();
            return condition();
        }, what);
    }

    private void AdvanceWatching(TimeSpan span, GameEntity local)
    {
        while (span > TimeSpan.Zero)
        {
            var step = span < MatchRoad.ClockStep ? span : MatchRoad.ClockStep;
            span -= step;
            Client.Platform.ClockUtc = Client.Platform.ClockUtc.Add(step);
            Watch(Client.Host.FrameSeconds, local);
        }
    }

    // Every mark shown, as an active label or as text on the screen, stands over a dead actor and
    // has shown no longer than its time.
    private void CheckMarks()
    {
        double now = Time.TimeAsDouble;
        var shown = new HashSet<WorldLabel>();
        foreach (var label in ScreenLabel.AllEnabled)
        {
            if (label.Text != MarkText) continue;
            var world = label.SceneObject.GetComponent<WorldLabel>();
            Assert.True(world != null, "a mark drawn that no world label places");
            shown.Add(world!);
        }
        var parked = AssetsPool.Instance.defaultPos;
        foreach (var world in shown)
        {
            var owner = OwnerOf(world.Transform);
            Assert.True(owner != null, $"a mark is drawn at {world.Transform.Position} with no actor under it (the pool parks at {parked})");
            Assert.True(owner!.stateComponent?.HaveState(ActorState.Dead) == true, $"a mark is drawn over {owner.actorData?.actorName}, who is alive");
            if (!_shownSince.ContainsKey(world))
            {
                _shownSince[world] = now;
                _marksSeen++;
            }
            Assert.True(now - _shownSince[world] <= MarkSeconds, $"the mark over {owner.actorData?.actorName} has shown {now - _shownSince[world]:F2} s");
        }
        foreach (var gone in _shownSince.Keys.Where(k => !shown.Contains(k)).ToList()) _shownSince.Remove(gone);
    }

    // The actor whose view holds the object on its head-up parts.
    private static GameEntity? OwnerOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<ActorView>() is { isActive: true } view) return view._owner;
        }
        return null;
    }
}
