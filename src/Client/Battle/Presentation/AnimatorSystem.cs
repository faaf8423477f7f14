using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 10: turns each actor's move direction into the blend floats "AxisX" and "AxisZ" relative
/// to its facing, and plays a pending landing on the first grounded frame.
/// </summary>
public class AnimatorSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public const float middle = 0.70711f;
    public const float middlemin = 0.707109f;
    public const float middlemax = 0.707111f;

    private const string AxisX = "AxisX";
    private const string AxisZ = "AxisZ";

    // Working values, overwritten for every entity so the frame step allocates nothing.
    public Vector2 dir;
    public Vector2 dirVertical;
    public Vector2 moveDir;

    public AnimatorSystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.Animator, GameComponentIndex.ActorState, GameComponentIndex.Rigibody,
            GameComponentIndex.Transform, GameComponentIndex.RenderTransform
        };
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) UpdateMove(entities[i]);
    }

    /// <summary>The movement animation of one actor.</summary>
    public void UpdateMove(GameEntity entity)
    {
        var component = entity.animatorComponent;
        var animator = component?.animator;
        if (component == null || animator == null || animator.IsDestroyed) return;
        if (component.needGround && entity.stateComponent?.HaveState(ActorState.OnGrounded) != true)
        {
            animator.SetFloat(AxisX, 0f);
            animator.SetFloat(AxisZ, 0f);
            return;
        }
        if (component.needland)
        {
            animator.Play("jump03", 0);
            animator.SetInteger("Jump", 2);
            component.needland = false;
        }
        var root = entity.transformComponent?.root;
        var body = entity.rigibodyComponent;
        if (root == null || body == null) return;
        var forward = root.Forward;
        dir = new Vector2(forward.X, forward.Z);
        moveDir = new Vector2(body.moveDir.X, body.moveDir.Z);
        if (moveDir.LengthSquared() < 1e-10f)
        {
            animator.SetFloat(AxisX, 0f);
            animator.SetFloat(AxisZ, 0f);
            return;
        }
        dirVertical = new Vector2(dir.Y, -dir.X);
        moveDir = Vector2.Normalize(moveDir);
        var (x, z) = Axes(dir, moveDir);
        animator.SetFloat(AxisX, x);
        animator.SetFloat(AxisZ, z);
    }

    /// <summary>
    /// The blend pair for a facing and a normalised move direction: the dominant share becomes ±1 and
    /// the other is divided by the dominant share's size.
    /// </summary>
    public static (float AxisX, float AxisZ) Axes(Vector2 facing, Vector2 move)
    {
        var right = new Vector2(facing.Y, -facing.X);
        float a = Vector2.Dot(facing, move);
        float b = Vector2.Dot(right, move);
        // A facing with no horizontal part gives no shares: standing blend rather than a division by zero.
        if (MathF.Abs(a) < 1e-6f && MathF.Abs(b) < 1e-6f) return (0f, 0f);
        float sZ = a > 0 ? 1f : -1f;
        float sX = b > 0 ? 1f : -1f;
        if (a > middlemin && a < middlemax) return (sX, sZ);
        if (a > middle || a < -middle) return (b * MathF.Abs(1f / a), sZ);
        return (sX, a * MathF.Abs(1f / b));
    }
}
