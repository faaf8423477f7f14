namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 6: hit points and shield points as the battle server reports them, the last change
/// of each, and the killer. An entity can be hurt exactly when it carries this component.
/// </summary>
public class HealthComponent : IComponent
{
    private int _maxHp;
    private int _curHp;
    private int _maxSp;
    private int _curSp;
    private int _changeHp;
    private int _changeSp;

    public int maxHp { get => _maxHp; set => _maxHp = value; }
    public int curHp { get => _curHp; set => _curHp = value; }
    public int maxSp { get => _maxSp; set => _maxSp = value; }
    public int curSp { get => _curSp; set => _curSp = value; }

    /// <summary>The last hit-point change (new minus old).</summary>
    public int changeHp { get => _changeHp; set => _changeHp = value; }

    /// <summary>The last shield change (new minus old).</summary>
    public int changeSp { get => _changeSp; set => _changeSp = value; }

    /// <summary>The actor that killed this one, or none.</summary>
    public GameEntity? Killer { get; set; }

    /// <summary>Both pairs compared exactly.</summary>
    public bool IsHpFull() => _maxHp == _curHp && _maxSp == _curSp;

    public virtual void Reactivate(IEntity entity) => InternalDestroy();

    /// <summary>Hit points and the killer are cleared; the shield values stay until the next shield update.</summary>
    public virtual void InternalDestroy()
    {
        _changeHp = 0;
        _maxHp = 0;
        _curHp = 0;
        Killer = null;
    }
}
