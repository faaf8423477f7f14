using Engine;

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
        float factor = _localScale.TryGetValue(type, out var f) ? f : 1f;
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
    /// Multiplies a scale factor into a kind, or divides it out, and re-applies the kind. A
    /// factor that is not a finite number, or dividing out 0, would leave the kind at an absurd
    /// value for the rest of the match, so such a call is refused.
    /// </summary>
    public void ModifyLocalScale(int type, float scale, bool remove)
    {
        if (!float.IsFinite(scale) || (remove && scale == 0f))
        {
            Log.Error($"ModifyLocalScale: refused scale {scale} (remove {remove}) for property {type}");
            return;
        }
        if (_localScale.TryGetValue(type, out var factor))
        {
            _localScale[type] = remove ? factor / scale : factor * scale;
        }
        else
        {
            _localScale[type] = scale;
        }
        ChangeComponent_NowProperty(type);
    }

    public int GetNowProperty(int type) => _nowProperty.TryGetValue(type, out var v) ? v : 0;

    public int GetBaseProperty(int type) => _baseProperty.TryGetValue(type, out var v) ? v : 0;

    /// <summary>Replaces the worn skins with the default skins of the actor's row, when it has them.</summary>
    public void ResetSkin()
    {
        EcsSeams.ResetSkinEquips?.Invoke(_skinEquips, _profileData);
    }

    /// <summary>Adds a skin, or lets it replace the worn skin of the same parts when <paramref name="isConver"/> is set.</summary>
    public void AddSkinEquip(int skinId, bool isConver) => EcsSeams.AddSkinEquip?.Invoke(_skinEquips, skinId, isConver);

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
