using Engine;

/// <summary>One kind of entity a spawn point may make, with its weight in the draw.</summary>
public class EntityBornData
{
    public int entityId;
    public int weight = 1;
}

/// <summary>Spawn data that the scripts read; the client itself does nothing with it.</summary>
public class EntityBornInfo : Behaviour
{
    private int _bornIdx;
    public EntityBornData[]? entity;
    public string? startTime;
    public int entityLifeTime;
    public bool isNeedDestPos;
    public int leastEntityNum = 1;
    public int mostEntityNum = 1;

    public int bornIdx { get => _bornIdx; set => _bornIdx = value; }
}

/// <summary>A scene marker for the scripts.</summary>
public class Ball : Behaviour
{
}

/// <summary>A scene marker naming a camp, for the scripts.</summary>
public class FinishCamp : Behaviour
{
    public int camp;
}
