namespace Korvane.ECS.GameCore;

/// <summary>Component 6: hit points and shield points, their maxima and their last changes.</summary>
public class HealthComponent : IComponent
{
    public int maxHp { get; set; }
    public int curHp { get; set; }

    /// <summary>The last hit-point change.</summary>
    public int changeHp { get; set; }

    public int maxSp { get; set; }
    public int curSp { get; set; }

    /// <summary>The last shield change.</summary>
    public int changeSp { get; set; }

    /// <summary>The actor that killed this one, or none.</summary>
    public GameEntity? Killer { get; set; }

    public void Reactivate(IEntity entity) => Clear();

    public void InternalDestroy() => Clear();

    private void Clear()
    {
        maxHp = 0;
        curHp = 0;
        changeHp = 0;
        maxSp = 0;
        curSp = 0;
        changeSp = 0;
        Killer = null;
    }
}
