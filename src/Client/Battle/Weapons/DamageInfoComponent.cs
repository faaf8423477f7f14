using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Component 34 (the world's single entity): hit reports waiting for the next fixed step.</summary>
public class DamageInfoComponent : IComponent
{
    /// <summary>Queued hit records, oldest first; grows beyond its first capacity as needed.</summary>
    public Queue<DamageData>? DamageDatas;

    public virtual void Reactivate(IEntity entity)
    {
        InternalDestroy();
        DamageDatas ??= new Queue<DamageData>(20);
    }

    /// <summary>Records still queued are dropped.</summary>
    public virtual void InternalDestroy() => DamageDatas?.Clear();
}
