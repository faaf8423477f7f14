/*
 * Each constant casts one GameComponents member to int, so the enumeration stays the only place
 * where slot numbers are assigned, and renumbering it there moves these along. GameEntity passes
 * them to its component lookups and its actor-type lists, and FightGame uses them to fill slots of
 * the battle world's single entity. Constants are copied into the calling code at compile time, so
 * another assembly that uses them has to be rebuilt after a number changes.
 */
namespace Korvane.ECS.GameCore;

/// <summary>
/// The battle world's component numbers (<see cref="GameComponents"/>) as constants, for the
/// entity calls and system lists that take a slot number.
/// </summary>
public static class GameComponentIndex
{
    /// <summary>
    /// Casts to 0, so an int left at its default value also names this slot.
    /// </summary>
    public const int Id = (int)GameComponents.Korvane_ECS_IdComponent;
    public const int ActionContex = (int)GameComponents.Korvane_ECS_GameCore_ActionContexComponent;
    public const int ActionTree = (int)GameComponents.Korvane_ECS_GameCore_ActionTreeComponent;
    public const int Animator = (int)GameComponents.Korvane_ECS_GameCore_AnimatorComponent;
    public const int Buff = (int)GameComponents.Korvane_ECS_GameCore_BuffComponent;
    public const int Forward = (int)GameComponents.Korvane_ECS_GameCore_ForwardComponent;
    /// <summary>
    /// Slot 6. GameEntity.CanbeHurt looks at this slot alone, so holding the component makes an
    /// entity a target, whatever the health value in it.
    /// </summary>
    public const int Health = (int)GameComponents.Korvane_ECS_GameCore_HealthComponent;
    /// <summary>
    /// Slot 7 doubles as the mark of the local player: GameEntity.isLocalPlayer only asks whether
    /// it is filled, and WeaponComponent raises its bullet-count event only for such an entity.
    /// </summary>
    public const int Input = (int)GameComponents.Korvane_ECS_GameCore_InputComponent;
    public const int LocalControl = (int)GameComponents.Korvane_ECS_GameCore_LocalControlComponent;
    public const int Mesh = (int)GameComponents.Korvane_ECS_GameCore_MeshComponent;
    public const int OcclusionCulling = (int)GameComponents.Korvane_ECS_GameCore_OcclusionCullingComponent;
    public const int Owner = (int)GameComponents.Korvane_ECS_GameCore_OwnerComponent;
    public const int PhysicSyncSend = (int)GameComponents.Korvane_ECS_GameCore_PhysicSyncSendComponent;
    public const int PhysicSyncRecive = (int)GameComponents.Korvane_ECS_GameCore_PhysicSyncReciveComponent;
    public const int RenderTransform = (int)GameComponents.Korvane_ECS_GameCore_RenderTransformComponent;
    public const int Rigibody = (int)GameComponents.Korvane_ECS_GameCore_RigibodyComponent;
    public const int Simulate = (int)GameComponents.Korvane_ECS_GameCore_SimulateComponent;
    public const int Skill = (int)GameComponents.Korvane_ECS_GameCore_SkillComponent;
    public const int SkinMesh = (int)GameComponents.Korvane_ECS_GameCore_SkinMeshComponent;
    public const int SpecilContainer = (int)GameComponents.Korvane_ECS_GameCore_SpecilContainerComponent;
    public const int Transform = (int)GameComponents.Korvane_ECS_GameCore_TransformComponent;
    public const int Velocity = (int)GameComponents.Korvane_ECS_GameCore_VelocityComponent;
    public const int MainCamera = (int)GameComponents.Korvane_ECS_GameCore_MainCameraComponent;
    public const int ActorData = (int)GameComponents.Korvane_ECS_GameCore_ActorDataComponent;
    public const int ActorState = (int)GameComponents.Korvane_ECS_GameCore_ActorStateComponent;
    public const int Camp = (int)GameComponents.Korvane_ECS_GameCore_CampComponent;
    public const int ActorGroup = (int)GameComponents.Korvane_ECS_GameCore_ActorGroupComponent;
    public const int NormalMode = (int)GameComponents.Korvane_ECS_GameCore_NormalModeComponent;
    public const int Scene = (int)GameComponents.Korvane_ECS_GameCore_SceneComponent;
    /// <summary>
    /// Slot 29. FightGame.StartUp replaces this component on the single entity with the pending
    /// room information at each match start.
    /// </summary>
    public const int SceneInfo = (int)GameComponents.Korvane_ECS_GameCore_SceneInfoComponent;
    public const int Template = (int)GameComponents.Korvane_ECS_GameCore_TemplateComponent;
    public const int Agent = (int)GameComponents.Korvane_ECS_GameCore_AgentComponent;
    public const int Weapon = (int)GameComponents.Korvane_ECS_GameCore_WeaponComponent;
    public const int Bullet = (int)GameComponents.Korvane_ECS_GameCore_BulletComponent;
    public const int DamageInfo = (int)GameComponents.Korvane_ECS_GameCore_DamageInfoComponent;
    /// <summary>
    /// Slot 35. FightGame.StartUp adds it to the single entity only in game mode 5, and only when
    /// the slot is still empty.
    /// </summary>
    public const int PoisonCircle = (int)GameComponents.Korvane_ECS_GameCore_PoisonCircleComponent;
}
