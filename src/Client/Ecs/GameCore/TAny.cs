namespace Korvane.ECS.GameCore;

/// <summary>Views an object as another class.</summary>
public class TAny
{
    public T? As<T>() where T : class => this as T;
}
