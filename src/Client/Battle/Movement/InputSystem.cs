using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 0: each frame, turns the local player's joystick direction into its base velocity
/// (direction only, in the root's frame) and the movement of the first finger on the right half
/// of the screen into view turning, with the pitch held between -45 and 60 degrees.
/// </summary>
public class InputSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public InputSystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.Input, GameComponentIndex.Velocity, GameComponentIndex.Forward,
            GameComponentIndex.Transform, GameComponentIndex.ActorState, GameComponentIndex.LocalControl
        };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) Update(entities[i]);
    }

    private static void Update(GameEntity entity)
    {
        var input = entity.inputComponent!;
        if (entity.stateComponent!.HaveState(ActorState.Dead) || !input.enable) return;
        var controls = OperatorController.Instance;
        var delta = Vector2.Zero;
        if (controls.mode == 1) delta = RightHalfDelta();

        var forward = entity.forwardComponent!;
        var d = MovementMath.Normalize(new Vector3(input.tmpDir.X, 0, input.tmpDir.Y));
        var root = entity.transformComponent?.root;
        if (root != null) d = root.TransformDirection(d);
        if (forward.HaveEulerContaints(EulerContaints.Y)) d.Y = 0;
        entity.velocityComponent!.Base_velocity = MovementMath.Normalize(d);

        if (!forward.enable) return;
        float k = controls.horizontalValue * controls.sensitivityValue * 25f;
        var e = forward.EulerAngle + new Vector3(-delta.Y * k, delta.X * k, 0);
        forward.EulerAngle = new Vector3(ClampPitch(e.X % 360f), e.Y % 360f, 0);
    }

    /// <summary>Pitch limits after the remainder: -45..60 degrees.</summary>
    public static float ClampPitch(float pitch) =>
        pitch < OperatorController.CameraMinAngle ? OperatorController.CameraMinAngle
        : pitch > OperatorController.CameraMaxAngle ? OperatorController.CameraMaxAngle : pitch;

    // The movement of the first touch, in index order, that lies on the right half and moved or
    // rested this frame; fingers that began or ended never turn the view.
    private static Vector2 RightHalfDelta()
    {
        float half = Screen.Width * 0.5f;
        for (int i = 0; i < Touches.touchCount; i++)
        {
            var t = Touches.GetTouch(i);
            if (t.position.X >= half && t.phase is TouchPhase.Moved or TouchPhase.Stationary) return t.deltaPosition;
        }
        return Vector2.Zero;
    }
}
