using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>Axes of the facing that are not applied to the actor's root.</summary>
[Flags]
public enum EulerContaints
{
    X = 1,
    Y = 2,
}

/// <summary>Component 5: the actor's facing in degrees, the axes not applied, and whether drag input turns it.</summary>
public class ForwardComponent : IComponent
{
    public Vector3 EulerAngle { get; set; }
    public Vector2 OffsetDir { get; set; }
    public float OffsetDis { get; set; }
    public EulerContaints constaints = EulerContaints.X;
    public bool enable = true;

    public bool HaveEulerContaints(EulerContaints eulerContaints) => (constaints & eulerContaints) != 0;

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        EulerAngle = Vector3.Zero;
        constaints = EulerContaints.X;
        enable = true;
    }
}
