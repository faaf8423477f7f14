/*
 * Slots are addressed by component index, and the owner count comes with the contract through
 * IAERC. Module relies on this both for its world-wide single entity and for the entities it maps
 * by server index.
 */
namespace Korvane.ECS;

/// <summary>An entity: a fixed row of component slots owned by one context.</summary>
public interface IEntity : IAERC
{
    int totalComponents { get; }
    /// <summary>
    /// EntityEqualityComparer returns this as the hash code, so it must not change while the entity
    /// sits in a set that uses that comparer.
    /// </summary>
    int creationIndex { get; }
    bool isEnabled { get; }
    IContext context { get; }
    Stack<IComponent>?[] componentPools { get; }
    IConfig config { get; }
    void Initialize(int creationIndex, int totalComponents, IContext context, IAERC? aerc);
    void Reactivate(int creationIndex);
    void AddComponent(int index, IComponent component);
    void AddComponent(int index);
    void AddComponent(int[] indexs);
    void RemoveComponent(int index);
    void RemoveComponent(int[] indexs);
    void ReplaceComponent(int index, IComponent? component);
    /// <summary>
    /// The result can be null, so Module type-tests it before use.
    /// </summary>
    IComponent? GetComponent(int index);
    IComponent[] GetComponents();
    int[] GetComponentIndices();
    bool HasComponent(int index);
    bool HasComponents(int[] indices);
    bool HasAnyComponent(int[] indices);
    void RemoveAllComponents();
    Stack<IComponent> GetComponentPool(int index);
    IComponent CreateComponent(int index, Type type);
    T CreateComponent<T>(int index) where T : class, IComponent, new();
    void Destroy();
    void InternalDestroy();
}
