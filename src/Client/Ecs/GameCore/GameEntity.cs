namespace Korvane.ECS.GameCore;

/// <summary>
/// The battle world's entity, found by the server's actor index. Typed accessors read one slot
/// each; five of them treat a foreign class in their slot as a programming error.
/// </summary>
public class GameEntity : Entity
{
    private static readonly int[] RoleComponents = { 24, 1, 21, 5, 6, 4, 3, 20, 15, 25, 18, 14, 19 };
    private static readonly int[] SummonComponents = { 14, 3, 1, 20 };
    private static readonly int[] InteractionItemComponents = { 14, 3, 24, 20, 5, 25, 6, 1 };
    private static readonly int[] EnergyChestComponents = { 24, 20, 5, 25, 6 };
    private static readonly int[] SummonAttackComponents = { 14, 3, 20, 5, 25, 6, 24, 1 };

    public ActionContexComponent? actionContexComponent => GetComponent(1) as ActionContexComponent;
    public AnimatorComponent? animatorComponent => GetComponent(3) as AnimatorComponent;
    public BuffComponent? buffDataComponent => GetComponent(4) as BuffComponent;
    public ForwardComponent? forwardComponent => GetComponent(5) as ForwardComponent;
    public HealthComponent? healthComponent => GetComponent(6) as HealthComponent;
    public InputComponent? inputComponent => GetComponent(7) as InputComponent;
    public LocalControlComponent? localControlComponent => GetComponent(8) as LocalControlComponent;
    public PhysicSyncReciveComponent? physicSyncReciveComponent => GetComponent(13) as PhysicSyncReciveComponent;
    public RenderTransformComponent? renderTransformComponent => GetComponent(14) as RenderTransformComponent;
    public RigibodyComponent? rigibodyComponent => GetComponent(15) as RigibodyComponent;
    public SimulateComponent? simulateComponent => GetComponent(16) as SimulateComponent;
    public SkillComponent? skillComponent => GetComponent(17) as SkillComponent;
    public SkinMeshComponent? skinMeshComponent => GetComponent(18) as SkinMeshComponent;
    public SpecilContainerComponent? specilContainerComponent => GetComponent(19) as SpecilContainerComponent;
    public TransformComponent? transformComponent => GetComponent(20) as TransformComponent;
    public VelocityComponent? velocityComponent => GetComponent(21) as VelocityComponent;
    public MainCameraComponent? mainCameraComponent => GetComponent(22) as MainCameraComponent;
    public ActorDataComponent? actorData => GetComponent(23) as ActorDataComponent;
    public ActorStateComponent? stateComponent => (ActorStateComponent?)GetComponent(24);
    public CampComponent? campComponent => GetComponent(25) as CampComponent;
    public ActorGroupComponent? actorGroupComponent => (ActorGroupComponent?)GetComponent(26);
    public SceneComponent? sceneComponent => (SceneComponent?)GetComponent(28);
    public SceneInfoComponent? sceneInfo => (SceneInfoComponent?)GetComponent(29);
    public AgentComponent? agentComponent => GetComponent(31) as AgentComponent;
    public WeaponComponent? weapon => (WeaponComponent?)GetComponent(32);
    public BulletComponent? bullet => GetComponent(33) as BulletComponent;
    public DamageInfoComponent? damageInfoComponent => GetComponent(34) as DamageInfoComponent;
    public PoisonCircleComponent? DrugCircle => GetComponent(35) as PoisonCircleComponent;

    /// <summary>Only the local player's entity has the input component.</summary>
    public bool isLocalPlayer => HasComponent(7);

    /// <summary>A bot whose simulation the server gave to this client.</summary>
    public bool isAI => agentComponent != null;

    /// <summary>The animation controller, when the entity has an animator component.</summary>
    public Engine.Component? animator => (GetComponent(3) as AnimatorComponent)?.animator;

    /// <summary>Whether hit tests, automatic fire and the bots' enemy test treat the entity as a target.</summary>
    public bool CanbeHurt() => healthComponent != null;

    /// <summary>Adds the component set of an actor type, in table order; filled slots stay as they are.</summary>
    public void AddComponentByActorType(int actorType)
    {
        var indices = actorType switch
        {
            1 or 8 => RoleComponents,
            3 or 5 => SummonComponents,
            4 => InteractionItemComponents,
            6 => EnergyChestComponents,
            7 => SummonAttackComponents,
            _ => null,
        };
        if (indices != null) AddComponent(indices);
    }
}
