using System.Globalization;
using Common;
using Engine;
using PbProtocol;

/// <summary>
/// The local player's control settings for the whole run: the view-turn sensitivity of each
/// scope type with its bounds, the sensitivity in force, the fire mode and the tuning of
/// automatic fire and aim assistance. The network driver loads the lists and the stored fire
/// mode when it starts and saves the stored preferences when it goes.
/// </summary>
public class OperatorController : Singleton<OperatorController>
{
    /// <summary>The word in every stored sensitivity key.</summary>
    public const string PLAYER_PREFS_SENSITIVIT = "sensitivity";

    /// <summary>Pitch limits of the view, in degrees.</summary>
    public const float CameraMinAngle = -45.0f;
    public const float CameraMaxAngle = 60.0f;

    private const int ScopeTypes = 4;
    private const string FireModeKey = "FireMode";

    /// <summary>Starting sensitivity of scope types 0 to 3 (0: no scope).</summary>
    public float[] horizontalValueInits = { 0.015f, 0.01f, 0.008f, 0.005f };
    public float[] horizontalValueMin = { 0f, 0f, 0f, 0f };
    public float[] horizontalValueMax = { 0.03f, 0.03f, 0.03f, 0.03f };

    // Table id of the weapon row last applied; names the stored value of scope type 0.
    private int weaponId;

    /// <summary>The sensitivity in force; the view turns by 25 x this x <see cref="sensitivityValue"/> degrees per pixel.</summary>
    public float horizontalValue = 0.015f;
    public float maxhorizontalValue = 0.03f;
    public float minhorizontalValue;

    // 1: a finger on the right half of the screen turns the view. Nothing changes it.
    private readonly int _mode = 1;

    /// <summary>Run-time multiplier of the turn rate (automatic fire lowers it while it holds the trigger).</summary>
    public float sensitivityValue = 1f;
    public float sensitiveOffset = 0.5f;
    public bool moveAccelerateEnabled;
    public float moveAccelerate = 0.5f;

    /// <summary>0: automatic fire (no fire button); any other value: manual fire.</summary>
    public int autoFire;
    public float maxDistanceAttraction = 50f;
    public float attractionSpeed = 2f;
    public float autoFireDelay = 0.1f;

    // The stored sensitivity keys, made once each: scope type 0's per weapon, the others' per type.
    private readonly Dictionary<int, string> _weaponKeys = new();
    private readonly string?[] _scopeKeys = new string?[ScopeTypes];

    public int mode => _mode;

    /// <summary>
    /// Loads the per-scope defaults, minima and maxima from the game configuration, the sensitivity
    /// in force from the stored "sensitivity0" and the fire mode from the stored "FireMode".
    /// </summary>
    public void Start()
    {
        var store = Manager.Get<ProfileManager>();
        ReadList(store, "scopt_init", horizontalValueInits);
        ReadList(store, "scopt_min", horizontalValueMin);
        ReadList(store, "scopt_max", horizontalValueMax);
        float stored = Preferences.GetFloat(PLAYER_PREFS_SENSITIVIT + "0", horizontalValueInits[0]);
        horizontalValue = float.IsFinite(stored) ? stored : horizontalValueInits[0];
        moveAccelerate = 0.5f;
        autoFire = Preferences.GetInt(FireModeKey, 0);
    }

    /// <summary>Applies a weapon row's sensitivity and bounds to scope type 0 and puts scope type 0 in force.</summary>
    public void ResetWeapon(WeaponInfosData? data)
    {
        if (data == null) return;
        weaponId = data.tblId;
        horizontalValueMin[0] = data.sensitiveMin;
        horizontalValueMax[0] = data.sensitiveMax;
        horizontalValueInits[0] = data.sensitivity;
        ResetHorizontalValue(0);
    }

    /// <summary>Puts a scope type in force: its stored sensitivity (or its starting one) and its bounds.</summary>
    public void ResetHorizontalValue(int scopeType)
    {
        if ((uint)scopeType >= ScopeTypes) return;
        // A stored value that is not a number (a damaged file) would stop the view turning for good.
        float stored = Preferences.GetFloat(BuildKey(scopeType), horizontalValueInits[scopeType]);
        horizontalValue = float.IsFinite(stored) ? stored : horizontalValueInits[scopeType];
        minhorizontalValue = horizontalValueMin[scopeType];
        maxhorizontalValue = horizontalValueMax[scopeType];
    }

    /// <summary>Stores the sensitivity in force under the key of a scope type; a value that is not a finite number is not stored.</summary>
    public void SetHorizontalValue(int scopeType)
    {
        if ((uint)scopeType >= ScopeTypes || !float.IsFinite(horizontalValue)) return;
        Preferences.SetFloat(BuildKey(scopeType), horizontalValue);
    }

    // Scope type 0 is tied to the weapon: "1001sensitivity0"; the others read "sensitivity2".
    // A revival puts the weapon's sensitivity in force again: its key is made the first time only.
    private string BuildKey(int scopeType)
    {
        if (scopeType != 0) return _scopeKeys[scopeType] ??= PLAYER_PREFS_SENSITIVIT + scopeType.ToString(CultureInfo.InvariantCulture);
        if (!_weaponKeys.TryGetValue(weaponId, out var key))
        {
            key = weaponId.ToString(CultureInfo.InvariantCulture) + PLAYER_PREFS_SENSITIVIT + "0";
            _weaponKeys[weaponId] = key;
        }
        return key;
    }

    /// <summary>Writes the stored preferences to storage.</summary>
    public void OnDestroy() => Preferences.Save();

    // A comma-separated list of numbers fills the slots from the first; an empty or unreadable
    // piece, and every slot the list does not reach, keep their values.
    private static void ReadList(ProfileManager? store, string name, float[] slots)
    {
        string? text = store?.GetGameConfigDataByName(name)?.valueStr;
        if (string.IsNullOrEmpty(text)) return;
        string[] pieces = text.Split(',');
        for (int j = 0; j < pieces.Length && j < ScopeTypes; j++)
        {
            if (float.TryParse(pieces[j], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) slots[j] = value;
        }
    }
}
