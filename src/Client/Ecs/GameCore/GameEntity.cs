/*
 * Gives named, typed access to the numbered component slots of a battle entity and fills those
 * slots by actor type. AddComponentByActorType picks one of five static index lists and hands it
 * to the base class; afterwards the accessors look their slot up again on each read, so they
 * follow a component that is added, replaced or removed. Traits such as being the local player, a
 * bot or a target are not stored but derived from which slots are filled. Callers must expect null
 * from an accessor, since no actor type fills all the slots.
 */
namespace Korvane.ECS.GameCore;

/// <summary>
/// The battle world's entity, found by the server's actor index. Typed accessors read one slot
/// each; five of them treat a foreign class in their slot as a programming error.
/// </summary>
public class GameEntity : Entity
{
    /// <summary>
    /// Thirteen slots, without Input, Agent or Weapon: an entity given only this set is neither the
    /// local player nor a bot, and its weapon accessor returns null until that slot is filled
    /// separately. The list is shared by all entities, so writing to an element would change every
    /// later actor of these types.
    /// </summary>
    private static readonly int[] RoleComponents =
    {
        GameComponentIndex.ActorState, GameComponentIndex.ActionContex, GameComponentIndex.Velocity,
        GameComponentIndex.Forward, GameComponentIndex.Health, GameComponentIndex.Buff,
        GameComponentIndex.Animator, GameComponentIndex.Transform, GameComponentIndex.Rigibody,
        GameComponentIndex.Camp, GameComponentIndex.SkinMesh, GameComponentIndex.RenderTransform,
        GameComponentIndex.SpecilContainer
    };
    /// <summary>
    /// The smallest set. It has no Health, so CanbeHurt stays false unless that component is added
    /// separately, and no ActorState or Camp either.
    /// </summary>
    private static readonly int[] SummonComponents =
    {
        GameComponentIndex.RenderTransform, GameComponentIndex.Animator, GameComponentIndex.ActionContex,
        GameComponentIndex.Transform
    };
    /// <summary>
    /// The same eight slots as SummonAttackComponents; only the place of ActorState differs, third
    /// here and seventh there.
    /// </summary>
    private static readonly int[] InteractionItemComponents =
    {
        GameComponentIndex.RenderTransform, GameComponentIndex.Animator, GameComponentIndex.ActorState,
        GameComponentIndex.Transform, GameComponentIndex.Forward, GameComponentIndex.Camp,
        GameComponentIndex.Health, GameComponentIndex.ActionContex
    };
    /// <summary>
    /// Has Health, so the entity counts as a target, but no Animator or RenderTransform: with this
    /// set alone, animator returns null.
    /// </summary>
    private static readonly int[] EnergyChestComponents =
    {
        GameComponentIndex.ActorState, GameComponentIndex.Transform, GameComponentIndex.Forward,
        GameComponentIndex.Camp, GameComponentIndex.Health
    };
    /// <summary>
    /// Unlike SummonComponents, this set includes Health, Camp, Forward and ActorState, so these
    /// entities pass CanbeHurt.
    /// </summary>
    private static readonly int[] SummonAttackComponents =
    {
        GameComponentIndex.RenderTransform, GameComponentIndex.Animator, GameComponentIndex.Transform,
        GameComponentIndex.Forward, GameComponentIndex.Camp, GameComponentIndex.Health,
        GameComponentIndex.ActorState, GameComponentIndex.ActionContex
    };

    /// <summary>
    /// Accessors written with "as" return null both for an empty slot and for a component of
    /// another class, so a wrong registration looks just like a missing component.
    /// </summary>
    public ActionContexComponent? actionContexComponent => GetComponent(GameComponentIndex.ActionContex) as ActionContexComponent;
    public AnimatorComponent? animatorComponent => GetComponent(GameComponentIndex.Animator) as AnimatorComponent;
    public BuffComponent? buffDataComponent => GetComponent(GameComponentIndex.Buff) as BuffComponent;
    public ForwardComponent? forwardComponent => GetComponent(GameComponentIndex.Forward) as ForwardComponent;
    public HealthComponent? healthComponent => GetComponent(GameComponentIndex.Health) as HealthComponent;
    public InputComponent? inputComponent => GetComponent(GameComponentIndex.Input) as InputComponent;
    public LocalControlComponent? localControlComponent => GetComponent(GameComponentIndex.LocalControl) as LocalControlComponent;
    public PhysicSyncReciveComponent? physicSyncReciveComponent => GetComponent(GameComponentIndex.PhysicSyncRecive) as PhysicSyncReciveComponent;
    public RenderTransformComponent? renderTransformComponent => GetComponent(GameComponentIndex.RenderTransform) as RenderTransformComponent;
    public RigibodyComponent? rigibodyComponent => GetComponent(GameComponentIndex.Rigibody) as RigibodyComponent;
    public SimulateComponent? simulateComponent => GetComponent(GameComponentIndex.Simulate) as SimulateComponent;
    public SkillComponent? skillComponent => GetComponent(GameComponentIndex.Skill) as SkillComponent;
    public SkinMeshComponent? skinMeshComponent => GetComponent(GameComponentIndex.SkinMesh) as SkinMeshComponent;
    public SpecilContainerComponent? specilContainerComponent => GetComponent(GameComponentIndex.SpecilContainer) as SpecilContainerComponent;
    public TransformComponent? transformComponent => GetComponent(GameComponentIndex.Transform) as TransformComponent;
    public VelocityComponent? velocityComponent => GetComponent(GameComponentIndex.Velocity) as VelocityComponent;
    public MainCameraComponent? mainCameraComponent => GetComponent(GameComponentIndex.MainCamera) as MainCameraComponent;
    public ActorDataComponent? actorData => GetComponent(GameComponentIndex.ActorData) as ActorDataComponent;
    /// <summary>
    /// A direct cast: an empty slot still gives null, but a component of another class throws
    /// InvalidCastException on the first read instead of passing for an empty slot. The actor
    /// group, scene, scene information and weapon accessors behave the same way.
    /// </summary>
    public ActorStateComponent? stateComponent => (ActorStateComponent?)GetComponent(GameComponentIndex.ActorState);
    public CampComponent? campComponent => GetComponent(GameComponentIndex.Camp) as CampComponent;
    public ActorGroupComponent? actorGroupComponent => (ActorGroupComponent?)GetComponent(GameComponentIndex.ActorGroup);
    public SceneComponent? sceneComponent => (SceneComponent?)GetComponent(GameComponentIndex.Scene);
    public SceneInfoComponent? sceneInfo => (SceneInfoComponent?)GetComponent(GameComponentIndex.SceneInfo);
    public AgentComponent? agentComponent => GetComponent(GameComponentIndex.Agent) as AgentComponent;
    public WeaponComponent? weapon => (WeaponComponent?)GetComponent(GameComponentIndex.Weapon);
    public BulletComponent? bullet => GetComponent(GameComponentIndex.Bullet) as BulletComponent;
    public DamageInfoComponent? damageInfoComponent => GetComponent(GameComponentIndex.DamageInfo) as DamageInfoComponent;
    /// <summary>
    /// Reads the PoisonCircle slot despite its different name. FightGame.StartUp calls EnterGame
    /// through it right after making sure the slot is filled.
    /// </summary>
    public PoisonCircleComponent? DrugCircle => GetComponent(GameComponentIndex.PoisonCircle) as PoisonCircleComponent;

    /// <summary>Only the local player's entity has the input component.</summary>
    public bool isLocalPlayer => HasComponent(GameComponentIndex.Input);

    /// <summary>A bot whose simulation the server gave to this client.</summary>
    public bool isAI => agentComponent != null;

    /// <summary>The animation controller, when the entity has an animator component.</summary>
    public Engine.Component? animator => animatorComponent?.animator;

    /// <summary>Whether hit tests, automatic fire and the bots' enemy test treat the entity as a target.</summary>
    public bool CanbeHurt() => healthComponent != null;

    /// <summary>Adds the component set of an actor type, in table order; filled slots stay as they are.</summary>
    public void AddComponentByActorType(int actorType)
    {
        // Several types can share a list: 1 and 8 both get the thirteen role slots, 3 and 5 the
        // four summon slots. A number without an arm, such as 2 or 9, gives null.
        var indices = actorType switch
        {
            1 or 8 => RoleComponents,
            3 or 5 => SummonComponents,
            4 => InteractionItemComponents,
            6 => EnergyChestComponents,
            7 => SummonAttackComponents,
            _ => null,
        };
        // For an unlisted type nothing is added and no error is raised, so the entity keeps just
        // the components it already had. The shared list itself is passed, not a copy, so the
        // callee must only read it.
        if (indices != null) AddComponent(indices);
    }
}
