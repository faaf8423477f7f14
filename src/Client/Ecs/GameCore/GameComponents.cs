/*
 * Numbers the component slots and the systems of the battle world in two separate tables.
 * GameComponentIndex turns the component members into int constants, and entity code reaches its
 * slots through those. The values are written out, so moving a line changes nothing, while
 * changing a value moves the slot for all code compiled against it. Both tables start at 0 and run
 * without gaps or duplicates, which a new member should keep.
 */
namespace Korvane.ECS.GameCore;

/// <summary>The component table of the battle world: a member's value is its component index.</summary>
public enum GameComponents
{
    /// <summary>
    /// Value 0 is also what an unset GameComponents variable holds, so it can't be told apart from
    /// a deliberate choice of this member.
    /// </summary>
    Korvane_ECS_IdComponent = 0,
    Korvane_ECS_GameCore_ActionContexComponent = 1,
    Korvane_ECS_GameCore_ActionTreeComponent = 2,
    Korvane_ECS_GameCore_AnimatorComponent = 3,
    Korvane_ECS_GameCore_BuffComponent = 4,
    Korvane_ECS_GameCore_ForwardComponent = 5,
    Korvane_ECS_GameCore_HealthComponent = 6,
    Korvane_ECS_GameCore_InputComponent = 7,
    Korvane_ECS_GameCore_LocalControlComponent = 8,
    Korvane_ECS_GameCore_MeshComponent = 9,
    Korvane_ECS_GameCore_OcclusionCullingComponent = 10,
    Korvane_ECS_GameCore_OwnerComponent = 11,
    Korvane_ECS_GameCore_PhysicSyncSendComponent = 12,
    Korvane_ECS_GameCore_PhysicSyncReciveComponent = 13,
    Korvane_ECS_GameCore_RenderTransformComponent = 14,
    Korvane_ECS_GameCore_RigibodyComponent = 15,
    Korvane_ECS_GameCore_SimulateComponent = 16,
    Korvane_ECS_GameCore_SkillComponent = 17,
    Korvane_ECS_GameCore_SkinMeshComponent = 18,
    Korvane_ECS_GameCore_SpecilContainerComponent = 19,
    Korvane_ECS_GameCore_TransformComponent = 20,
    Korvane_ECS_GameCore_VelocityComponent = 21,
    Korvane_ECS_GameCore_MainCameraComponent = 22,
    Korvane_ECS_GameCore_ActorDataComponent = 23,
    Korvane_ECS_GameCore_ActorStateComponent = 24,
    Korvane_ECS_GameCore_CampComponent = 25,
    Korvane_ECS_GameCore_ActorGroupComponent = 26,
    Korvane_ECS_GameCore_NormalModeComponent = 27,
    Korvane_ECS_GameCore_SceneComponent = 28,
    Korvane_ECS_GameCore_SceneInfoComponent = 29,
    Korvane_ECS_GameCore_TemplateComponent = 30,
    Korvane_ECS_GameCore_AgentComponent = 31,
    Korvane_ECS_GameCore_WeaponComponent = 32,
    Korvane_ECS_GameCore_BulletComponent = 33,
    Korvane_ECS_GameCore_DamageInfoComponent = 34,
    /// <summary>
    /// The highest index: slots run from 0 to 35, so a table indexed by these values needs 36
    /// places.
    /// </summary>
    Korvane_ECS_GameCore_PoisonCircleComponent = 35,
}

/// <summary>The system table of the battle world: a member's value is its run position.</summary>
public enum GameSystems
{
    /// <summary>
    /// Positions count separately from component indices: here 0 is the input system, while
    /// component 0 is the Id component and input is component 7.
    /// </summary>
    Korvane_ECS_GameCore_InputSystem = 0,
    Korvane_ECS_GameCore_RigibodySystem = 1,
    Korvane_ECS_GameCore_ThirdRigidbodySystem = 2,
    Korvane_ECS_GameCore_SteeringSystem = 3,
    Korvane_ECS_GameCore_ActionSystem = 4,
    Korvane_ECS_GameCore_WeaponSystem = 5,
    Korvane_ECS_GameCore_HealthSystem = 6,
    Korvane_ECS_GameCore_PhysicSyncReciveSystem = 7,
    Korvane_ECS_GameCore_PhysicSyncSendSystem = 8,
    /// <summary>
    /// Position 9, although the buff component is number 4; a system's value can't be used to find
    /// the component of similar name.
    /// </summary>
    Korvane_ECS_GameCore_BuffSystem = 9,
    Korvane_ECS_GameCore_AnimatorSystem = 10,
    Korvane_ECS_GameCore_BulletSystem = 11,
    Korvane_ECS_GameCore_MeshSystem = 12,
    Korvane_ECS_GameCore_ScreenAimingSystem = 13,
    Korvane_ECS_GameCore_OcclusionCullingSystem = 14,
    Korvane_ECS_GameCore_SkinMeshSystem = 15,
    Korvane_ECS_GameCore_SpecilContainerSystem = 16,
    Korvane_ECS_GameCore_RenderSyncSystem = 17,
    Korvane_ECS_GameCore_DamageInfoSystem = 18,
    Korvane_ECS_GameCore_PoisonCircleSystem = 19,
    /// <summary>
    /// The last position: 0 to 20 make 21 systems.
    /// </summary>
    Korvane_ECS_GameCore_BloodUpdateSystem = 20,
}

/// <summary>The battle world has no enumeration-bound network events.</summary>
public enum GameNetMsgEvent
{
}
