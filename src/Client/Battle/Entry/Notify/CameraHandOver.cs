using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Moving the main camera between actors when the one holding it dies or joins dead.</summary>
internal static class CameraHandOver
{
    /// <summary>
    /// Walks the roster for an actor to watch: a live world actor that is not <paramref name="skip"/>
    /// and not dead. The first candidate is taken; at each later one a coin decides whether the walk
    /// stops with the current choice or takes the new candidate.
    /// </summary>
    public static GameEntity? PickWatched(FightGame fight, GameEntity? skip)
    {
        var group = fight.world?.GetSingleEntity().actorGroupComponent;
        if (group == null) return null;
        GameEntity? choice = null;
        foreach (var pair in group.actors)
        {
            var candidate = BattleNotify.Find(fight, pair.Key);
            if (candidate == null || candidate == skip || candidate.BeDestory) continue;
            if (candidate.stateComponent?.HaveState(ActorState.Dead) == true) continue;
            if (choice == null)
            {
                choice = candidate;
                continue;
            }
            if (Random.Shared.Next(0, 2) == 1) break;
            choice = candidate;
        }
        return choice;
    }

    /// <summary>Gives the camera of <paramref name="from"/> to <paramref name="target"/> when the target can carry it.</summary>
    public static void GiveCamera(FightGame fight, GameEntity from, GameEntity? target, MainCameraComponent mc)
    {
        var node = target?.renderTransformComponent?.KillCamera;
        if (target == null || node == null || target.Id == fight.localPlayerId) return;
        if (from.HasComponent(GameComponentIndex.OcclusionCulling)) from.RemoveComponent(GameComponentIndex.OcclusionCulling);
        if (!target.HasComponent(GameComponentIndex.MainCamera)) target.AddComponent(GameComponentIndex.MainCamera);
        if (!target.HasComponent(GameComponentIndex.OcclusionCulling)) target.AddComponent(GameComponentIndex.OcclusionCulling);
        target.mainCameraComponent?.SetMainCamera(mc.mainCamera);
        PlayTweens(node);
        from.RemoveComponent(GameComponentIndex.MainCamera);
    }

    /// <summary>Plays every tween authored on the node.</summary>
    public static void PlayTweens(Transform node)
    {
        var obj = node.SceneObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is NodeTween tween) tween.Play();
        }
    }
}
