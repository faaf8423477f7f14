namespace Korvane.ECS;

/// <summary>The owner count of an entity.</summary>
public interface IAERC
{
    int retainCount { get; }
    void Retain(object owner);
    void Release(object owner);
}
