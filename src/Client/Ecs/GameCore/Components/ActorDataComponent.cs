namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 23: what the battle server says about an actor: identity, display data and its
/// numeric properties in ten-thousandths, with local scale factors that actions multiply in
/// and divide out again.
/// </summary>
public class ActorDataComponent : IComponent
{
    // Property kinds whose current value drives other components.
    private const int PropertyHp = 3;
    private const int PropertySpeed = 7;
    private const int PropertySp = 13;

    public int actorItemId;
    private int _actorType;
    private string _actorName = string.Empty;
    private int _actorIcon;
    private PbProtocol.ActorInfosData? _profileData;
    private int _actorFlag;
    private int _score;
    private readonly Dictionary<int, int> _baseProperty = new();
    private readonly Dictionary<int, int> _nowProperty = new();
    private readonly Dictionary<int, float> _localScale = new();
    private readonly Dictionary<int, int> _zeroScales = new();
    private GameEntity? _entity;
    private readonly List<PbProtocol.SkinInfosData> _skinEquips = new(8);

    public int actorType { get => _actorType; set => _actorType = value; }
    public string actorName { get => _actorName; set => _actorName = value; }
    public int actorIcon { get => _actorIcon; set => _actorIcon = value; }
    public int actorFlag { get => _actorFlag; set => _actorFlag = value; }
    public int score { get => _score; set => _score = value; }

    /// <summary>The actor's table row (owned by the table store).</summary>
    public PbProtocol.ActorInfosData? profileData { get => _profileData; set => _profileData = value; }

    public void UpdateBaseProperty(int type, int baseValue)
    {
        _baseProperty[type] = baseValue;
        SetMaximum(type, baseValue);
    }

    public void UpdateNowProperty(int type, int nowValue)
    {
        _nowProperty[type] = nowValue;
        ChangeComponent_NowProperty(type);
    }

    /// <summary>Sets the maximum that a kind drives; nothing is stored.</summary>
    public void UpdateMaxProperty(int type, int maxValue) => SetMaximum(type, maxValue);

    /// <summary>Applies the scaled current value of one kind to the component it drives.</summary>
    public void ChangeComponent_NowProperty(int type)
    {
        int now = GetNowProperty(type);
        float factor = LocalScaleOf(type);
        int t = TruncateToInt(factor * now);
        switch (type)
        {
            case PropertySp:
            {
                var health = _entity?.healthComponent;
                if (health == null) return;
                int value = t / 10000;
                health.changeSp = value - health.curSp;
                health.curSp = value;
                break;
            }
            case PropertySpeed:
            {
                var velocity = _entity?.velocityComponent;
                if (velocity == null) return;
                float speed = t / 10000f;
                velocity.Multiply_velocity = new System.Numerics.Vector3(speed, speed, speed);
                break;
            }
            case PropertyHp:
            {
                var health = _entity?.healthComponent;
                if (health == null) return;
                int value = t / 10000;
                health.changeHp = value - health.curHp;
                health.curHp = value;
                break;
            }
        }
    }

    /// <summary>
    /// Multiplies a scale factor into a kind, or divides it out again, and re-applies the kind. A
    /// kind's first factor is stored as given, whatever <paramref name="remove"/> says. Factors of 0
    /// are counted apart from the product of the others, so that dividing a 0 out restores the
    /// factor it was multiplied into instead of leaving an infinite one.
    /// </summary>
    public void ModifyLocalScale(int type, float scale, bool remove)
    {
        if (_localScale.TryGetValue(type, out var factor))
        {
            if (scale == 0f)
            {
                _zeroScales.TryGetValue(type, out int zeros);
                if (!remove) zeros++;
                else if (zeros > 0) zeros--;
                _zeroScales[type] = zeros;
            }
            else
            {
                _localScale[type] = remove ? factor / scale : factor * scale;
            }
        }
        else if (scale == 0f)
        {
            _localScale[type] = 1f;
            _zeroScales[type] = 1;
        }
        else
        {
            _localScale[type] = scale;
        }
        ChangeComponent_NowProperty(type);
    }

    // The product of the active factors of a kind; 1 for a kind without any.
    private float LocalScaleOf(int type)
    {
        if (_zeroScales.TryGetValue(type, out int zeros) && zeros > 0) return 0f;
        return _localScale.TryGetValue(type, out var factor) ? factor : 1f;
    }

    public int GetNowProperty(int type) => _nowProperty.TryGetValue(type, out var v) ? v : 0;

    public int GetBaseProperty(int type) => _baseProperty.TryGetValue(type, out var v) ? v : 0;

    /// <summary>Replaces the worn skins with the default skins of the actor's row, when it has them.</summary>
    public void ResetSkin() => GameCoreUtil.ResetSkinEquips(_skinEquips, _profileData);

    /// <summary>Adds a skin, or lets it replace the worn skin of the same parts when <paramref name="isConver"/> is set.</summary>
    public void AddSkinEquip(int skinId, bool isConver) => GameCoreUtil.AddSkinEquip(_skinEquips, skinId, isConver);

    /// <summary>A new list of the worn skins, in order.</summary>
    public List<PbProtocol.SkinInfosData> GetSkinModelPath()
    {
        var list = new List<PbProtocol.SkinInfosData>(_skinEquips.Count);
        for (int i = 0; i < _skinEquips.Count; i++)
        {
            if (_skinEquips[i] != null) list.Add(_skinEquips[i]);
        }
        return list;
    }

    /// <summary>A new array of the table ids of the worn skins, in order.</summary>
    public int[] GetSkinList()
    {
        var ids = new int[_skinEquips.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = _skinEquips[i]?.tblId ?? 0;
        return ids;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        actorItemId = 0;
        _actorIcon = 0;
        _actorFlag = 0;
        _score = 0;
        _actorName = string.Empty;
        _entity = null;
        _profileData = null;
        _skinEquips.Clear();
        _baseProperty.Clear();
        _nowProperty.Clear();
        _localScale.Clear();
        _zeroScales.Clear();
    }

    private void SetMaximum(int type, int value)
    {
        if (type != PropertySp && type != PropertyHp) return;
        var health = _entity?.healthComponent;
        if (health == null) return;
        if (type == PropertySp) health.maxSp = value / 10000;
        else health.maxHp = value / 10000;
    }

    /// <summary>
    /// Single-precision product to int32 by truncation toward zero; a product outside the int32
    /// range saturates and NaN gives 0, instead of whatever the conversion would leave.
    /// </summary>
    internal static int TruncateToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= 2147483648f) return int.MaxValue;
        if (value <= -2147483648f) return int.MinValue;
        return (int)value;
    }
}
