namespace Korvane.ECS;

/// <summary>The frame phase.</summary>
public interface IExecuteSystem : ISystem
{
    void Execute();
}
