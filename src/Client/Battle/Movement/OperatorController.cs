using System.Globalization;
using System.Text;
using Common;
using Engine;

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

    // Scratch builder of the stored sensitivity keys.
    private StringBuilder? _stringBuilder;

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
        horizontalValue = Preferences.GetFloat(PLAYER_PREFS_SENSITIVIT + "0", horizontalValueInits[0]);
        moveAccelerate = 0.5f;
        autoFire = Preferences.GetInt(FireModeKey, 0);
        _stringBuilder = new StringBuilder(3);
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
