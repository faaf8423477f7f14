using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Korvane.ECS;

/// <summary>Every class that a world configuration names, registered under its full name.</summary>
internal static class EcsClassTable
{
    public static void RegisterAll()
    {
        EcsClassRegistry.Register<IdComponent>();

        // Battle world components.
        EcsClassRegistry.Register<ActionContexComponent>();
        EcsClassRegistry.Register<ActionTreeComponent>();
        EcsClassRegistry.Register<ActorDataComponent>();
        EcsClassRegistry.Register<ActorGroupComponent>();
        EcsClassRegistry.Register<ActorStateComponent>();
        EcsClassRegistry.Register<AgentComponent>();
        EcsClassRegistry.Register<AnimatorComponent>();
        EcsClassRegistry.Register<BuffComponent>();
        EcsClassRegistry.Register<BulletComponent>();
        EcsClassRegistry.Register<CampComponent>();
        EcsClassRegistry.Register<DamageInfoComponent>();
        EcsClassRegistry.Register<ForwardComponent>();
        EcsClassRegistry.Register<HealthComponent>();
        EcsClassRegistry.Register<InputComponent>();
        EcsClassRegistry.Register<LocalControlComponent>();
        EcsClassRegistry.Register<MainCameraComponent>();
        EcsClassRegistry.Register<MeshComponent>();
        EcsClassRegistry.Register<OcclusionCullingComponent>();
        EcsClassRegistry.Register<GameCore.OwnerComponent>();
        EcsClassRegistry.Register<PhysicSyncReciveComponent>();
        EcsClassRegistry.Register<PhysicSyncSendComponent>();
        EcsClassRegistry.Register<PoisonCircleComponent>();
        EcsClassRegistry.Register<RenderTransformComponent>();
        EcsClassRegistry.Register<RigibodyComponent>();
        EcsClassRegistry.Register<SceneComponent>();
        EcsClassRegistry.Register<SceneInfoComponent>();
        EcsClassRegistry.Register<SimulateComponent>();
        EcsClassRegistry.Register<SkillComponent>();
        EcsClassRegistry.Register<SkinMeshComponent>();
        EcsClassRegistry.Register<SpecilContainerComponent>();
        EcsClassRegistry.Register<TemplateComponent>();
        EcsClassRegistry.Register<TransformComponent>();
        EcsClassRegistry.Register<VelocityComponent>();
        EcsClassRegistry.Register<WeaponComponent>();
        EcsClassRegistry.Register<NormalModeComponent>();

        // Battle world systems.
        EcsClassRegistry.Register<ActionSystem>();
        EcsClassRegistry.Register<AnimatorSystem>();
        EcsClassRegistry.Register<BloodUpdateSystem>();
        EcsClassRegistry.Register<BuffSystem>();
        EcsClassRegistry.Register<BulletSystem>();
        EcsClassRegistry.Register<DamageInfoSystem>();
        EcsClassRegistry.Register<HealthSystem>();
        EcsClassRegistry.Register<InputSystem>();
        EcsClassRegistry.Register<MeshSystem>();
        EcsClassRegistry.Register<OcclusionCullingSystem>();
        EcsClassRegistry.Register<PhysicSyncReciveSystem>();
        EcsClassRegistry.Register<PhysicSyncSendSystem>();
        EcsClassRegistry.Register<PoisonCircleSystem>();
        EcsClassRegistry.Register<RenderSyncSystem>();
        EcsClassRegistry.Register<RigibodySystem>();
        EcsClassRegistry.Register<ScreenAimingSystem>();
        EcsClassRegistry.Register<SkinMeshSystem>();
        EcsClassRegistry.Register<SpecilContainerSystem>();
        EcsClassRegistry.Register<SteeringSystem>();
        EcsClassRegistry.Register<ThirdRigidbodySystem>();
        EcsClassRegistry.Register<WeaponSystem>();

        // AI world.
        EcsClassRegistry.Register<AIContextComponent>();
        EcsClassRegistry.Register<AILogicComponent>();
        EcsClassRegistry.Register<AISwitchComponent>();
        EcsClassRegistry.Register<AIWayPointComponent>();
        EcsClassRegistry.Register<AIBuildSystem>();
        EcsClassRegistry.Register<AIRunSystem>();
        EcsClassRegistry.Register<AIWayPointSystem>();

        // Action world.
        EcsClassRegistry.Register<ActionStateComponent>();
        EcsClassRegistry.Register<ActivateComponent>();
        EcsClassRegistry.Register<DeactivateComponent>();
        EcsClassRegistry.Register<ExecuteComponent>();
        EcsClassRegistry.Register<Korvane.ECS.Action.OwnerComponent>();
        EcsClassRegistry.Register<TransitionComponent>();
        EcsClassRegistry.Register<ActivateSystem>();
        EcsClassRegistry.Register<CleanupSystem>();
        EcsClassRegistry.Register<DeactivateSystem>();
        EcsClassRegistry.Register<ExecuteSystem>();
        EcsClassRegistry.Register<TransitionSystem>();
    }
}
