using System.Diagnostics.CodeAnalysis;
using Common;

/// <summary>
/// The local player's control settings for the whole run: the view-turn sensitivity of each
/// scope type with its bounds, the sensitivity in force, the fire mode and the tuning of
/// automatic fire and aim assistance. One lazily created instance.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names are those the scripts use.")]
public sealed class OperatorController : Singleton<OperatorController>
{
    /// <summary>The word in every stored sensitivity key.</summary>
    public const string PLAYER_PREFS_SENSITIVIT = "sensitivity";

    /// <summary>Pitch limits of the view, in degrees.</summary>
    public const float CameraMinAngle = -45.0f;
    public const float CameraMaxAngle = 60.0f;

    /// <summary>Starting sensitivity of scope types 0 to 3.</summary>
    public float[] horizontalValueInits = [0.015f, 0.01f, 0.008f, 0.005f];
    public float[] horizontalValueMin = [0f, 0f, 0f, 0f];
    public float[] horizontalValueMax = [0.03f, 0.03f, 0.03f, 0.03f];

    /// <summary>Table id of the weapon row last applied.</summary>
    internal int weaponId;

    /// <summary>Sensitivity in force.</summary>
    public float horizontalValue = 0.015f;
    public float maxhorizontalValue = 0.03f;
    public float minhorizontalValue;

    private readonly int _mode = 1;

    /// <summary>Run-time multiplier of the turn rate.</summary>
    public float sensitivityValue = 1f;

    /// <summary>The multiplier used while automatic fire holds the trigger.</summary>
    public float sensitiveOffset = 0.5f;

    public bool moveAccelerateEnabled;
    public float moveAccelerate = 0.5f;

    /// <summary>Fire mode: 0 automatic, any other value manual.</summary>
    public int autoFire;

    /// <summary>Aim-assist catch radius in screen pixels; below 1 aim assistance is off.</summary>
    public float maxDistanceAttraction = 50f;

    /// <summary>Aim-assist pull factor.</summary>
    public float attractionSpeed = 2f;

    /// <summary>Seconds automatic fire keeps the trigger held after the target leaves the aim.</summary>
    public float autoFireDelay = 0.1f;

    /// <summary>Control mode; 1: a finger on the right half of the screen turns the view.</summary>
    public int mode => _mode;
}
