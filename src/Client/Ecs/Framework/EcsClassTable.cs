/*
 * Fills EcsClassRegistry with the components, systems, action cells, conditions and parameter
 * classes that can then be found by name or created by type. The registry's static constructor
 * calls RegisterAll, so the table is full before an outside caller's first Find or Create runs.
 * Each call passes just a type argument, from which Register derives the name key, the factory and
 * the kind flags. The order of the calls does not set component indices; those are positions in
 * the world's config. For a class left out, Find returns null and Create throws
 * InvalidOperationException.
 */
using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Korvane.ECS;

/// <summary>Every class that a world configuration names, registered under its full name.</summary>
internal static class EcsClassTable
{
    /// <summary>
    /// Runs inside the static constructor of EcsClassRegistry and calls back into that same class.
    /// This works because the registry's two dictionaries are field initializers, which run before
    /// the constructor body, and because the thread running a static constructor may re-enter its
    /// type. An exception escaping from here would surface as a TypeInitializationException on
    /// every later use of the registry. A further call adds nothing, since Register returns early
    /// for a name it already holds.
    /// </summary>
    public static void RegisterAll()
    {
        // Entity reads Index, Id and BeDestory from slot 0 and expects this class there for the
        // first two. Registering it first does not put it in slot 0; the world's config has to
        // place it at index 0 of its component table.
        EcsClassRegistry.Register<IdComponent>();

        // Battle world components.
        EcsClassRegistry.Register<ActionContexComponent>();
        // The stored factory runs when Entity.CreateComponent(index, type) finds the pool empty,
        // or when ReserveComponents tops a pool up: with 20 wanted, 5 in use and 3 pooled, it runs
        // 12 times. The generic CreateComponent<T> uses new T() and needs no entry, so a missing
        // line shows up only on the paths that go by index.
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
        // The qualifier is needed because both imported namespaces declare an OwnerComponent, and
        // the bare name would be ambiguous. The keys are full names, so this class and the one in
        // Korvane.ECS.Action get separate entries.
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
        // The System flag comes from implementing ISystem, not from standing in this group. The
        // phase contracts such as IExecuteSystem and ICleanupSystem extend ISystem, so a class
        // that implements one of them gets the flag as well.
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
        // The world a class is grouped under is not recorded: an entry holds the type, the factory
        // and the kind. A class used by several worlds therefore needs one line, and a config can
        // name it whichever group it stands in.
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

        // Action cells and their parameter classes, in kind order.
        EcsClassRegistry.Register<PushCell>();
        // A cell and its parameter class are two independent entries; the registry keeps no link
        // between them. Adding a cell without its parameter class compiles, and Find then returns
        // null for the missing one.
        EcsClassRegistry.Register<PushAttribute>();
        EcsClassRegistry.Register<ShootCell>();
        EcsClassRegistry.Register<ShootAttribute>();
        EcsClassRegistry.Register<DizzyCell>();
        EcsClassRegistry.Register<DizzyAttribute>();
        EcsClassRegistry.Register<RecoverCell>();
        EcsClassRegistry.Register<RecoverAttribute>();
        EcsClassRegistry.Register<ReloadCell>();
        EcsClassRegistry.Register<ReloadAttribute>();
        EcsClassRegistry.Register<TriggerCell>();
        EcsClassRegistry.Register<TriggerAttribute>();
        EcsClassRegistry.Register<ZoomCell>();
        EcsClassRegistry.Register<ZoomAttribute>();
        EcsClassRegistry.Register<PropertyCell>();
        EcsClassRegistry.Register<PropertyAttribute>();
        EcsClassRegistry.Register<TransitCell>();
        EcsClassRegistry.Register<TransitAttribute>();
        EcsClassRegistry.Register<StateCell>();
        EcsClassRegistry.Register<StateAttribute>();
        EcsClassRegistry.Register<AppearCell>();
        EcsClassRegistry.Register<AppearAttribute>();
        EcsClassRegistry.Register<DisappearCell>();
        EcsClassRegistry.Register<DisappearAttribute>();
        EcsClassRegistry.Register<SensitivityCell>();
        EcsClassRegistry.Register<SensitivityAttribute>();
        EcsClassRegistry.Register<AnimationCell>();
        EcsClassRegistry.Register<AnimationAttribute>();
        EcsClassRegistry.Register<SummonCell>();
        EcsClassRegistry.Register<SummonAttribute>();
        EcsClassRegistry.Register<FreezeCell>();
        EcsClassRegistry.Register<FreezeAttribute>();
        EcsClassRegistry.Register<AreaTriggerCell>();
        EcsClassRegistry.Register<AreaTriggerAttribute>();
        EcsClassRegistry.Register<SoundCell>();
        EcsClassRegistry.Register<SoundAttribute>();
        EcsClassRegistry.Register<BuffCell>();
        EcsClassRegistry.Register<BuffAttribute>();
        EcsClassRegistry.Register<EffectCell>();
        EcsClassRegistry.Register<EffectAttribute>();
        EcsClassRegistry.Register<ActorStateCell>();
        EcsClassRegistry.Register<ActorStateAttribute>();
        EcsClassRegistry.Register<TransferCell>();
        EcsClassRegistry.Register<TransferAttribute>();
        EcsClassRegistry.Register<UseGrenadeCellCell>();
        // The pairs do not share one naming pattern: PushCell goes with PushAttribute, BoomCell
        // with BoomCellAttribute, and UseGrenadeCellCell with this class. Renaming a class or
        // moving its namespace changes its key, and the compiler does not check the names written
        // in a configuration.
        EcsClassRegistry.Register<UseGrenadeCellAttribute>();
        EcsClassRegistry.Register<BoomCell>();
        EcsClassRegistry.Register<BoomCellAttribute>();
        EcsClassRegistry.Register<AddWidgeCell>();
        EcsClassRegistry.Register<AddWidgeCellAttribute>();
        EcsClassRegistry.Register<DoSpecilCell>();
        EcsClassRegistry.Register<DoSpecilCellAttribute>();
        EcsClassRegistry.Register<PickUpCell>();
        EcsClassRegistry.Register<PickUpCellAttribute>();
        EcsClassRegistry.Register<AddCookeCell>();
        EcsClassRegistry.Register<AddCookeCellAttribute>();
        EcsClassRegistry.Register<UIChangeCell>();
        EcsClassRegistry.Register<UIChangeCellAttribute>();
        EcsClassRegistry.Register<PullCell>();
        EcsClassRegistry.Register<PullAttribute>();
        EcsClassRegistry.Register<MoveToDestPosCell>();
        EcsClassRegistry.Register<MoveToDestPosCellAttribute>();
        EcsClassRegistry.Register<PlayEffectCell>();
        EcsClassRegistry.Register<PlayEffectCellAttribute>();
        EcsClassRegistry.Register<SetWeaponEnableCell>();
        EcsClassRegistry.Register<SetWeaponEnableCellAttribute>();
        EcsClassRegistry.Register<SetRenderEnableCell>();
        EcsClassRegistry.Register<SetRenderEnableAttribute>();
        EcsClassRegistry.Register<CancelZoomCell>();
        EcsClassRegistry.Register<CancelZoomAttribute>();
        EcsClassRegistry.Register<SetWeaponFireCell>();
        EcsClassRegistry.Register<SetWeaponFireCellAttribute>();
        EcsClassRegistry.Register<AddEnergyCell>();
        EcsClassRegistry.Register<AddEnergyCellAttribute>();
        EcsClassRegistry.Register<SpeedCell>();
        EcsClassRegistry.Register<SpeedAttribute>();
        EcsClassRegistry.Register<ForcedMoveCell>();
        EcsClassRegistry.Register<ForcedMoveAttribute>();
        EcsClassRegistry.Register<ChangeACCell>();
        EcsClassRegistry.Register<ChangeACAttribute>();
        EcsClassRegistry.Register<XRayCell>();
        EcsClassRegistry.Register<XRayAttribute>();
        // Despite the word Component in its name, a class like this gets the Component flag only
        // if it implements IComponent; KindOf tests contracts and ignores names.
        EcsClassRegistry.Register<ForwardComponentCell>();
        EcsClassRegistry.Register<ForwardComponentAttribute>();
        EcsClassRegistry.Register<RigibodyCell>();
        EcsClassRegistry.Register<RigibodyAttribute>();
        EcsClassRegistry.Register<AnimationComponentCell>();
        EcsClassRegistry.Register<AnimationComponentAttribute>();
        EcsClassRegistry.Register<ChangeRenderTransformCell>();
        EcsClassRegistry.Register<ChangeRenderTransformAttribute>();
        EcsClassRegistry.Register<SendUIMessageCell>();
        EcsClassRegistry.Register<SendUIMessageAttribute>();
        EcsClassRegistry.Register<HealLineCell>();
        EcsClassRegistry.Register<HealLineAttribute>();
        EcsClassRegistry.Register<AddFishCell>();
        EcsClassRegistry.Register<AddFishCellAttribute>();

        // Stage conditions and their parameter classes.
        EcsClassRegistry.Register<ActorStateCondition>();
        // KindOf tests parameter classes with IsSubclassOf, so one gets its flag by deriving from
        // ActionConditionAttribute; the base class itself would not.
        EcsClassRegistry.Register<ActorStateConditionAttribute>();
        EcsClassRegistry.Register<WeaponCoolDownCondition>();
        EcsClassRegistry.Register<WeaponCoolDownConditionAttribute>();
    }
}
