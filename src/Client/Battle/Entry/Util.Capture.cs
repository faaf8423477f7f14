using Engine;

/// <summary>
/// The scripts' entries of the capture zone's notices, one a second for the whole match: through
/// the static table numbers, flags and bound objects cross without boxing or an argument array,
/// so a notice costs no allocation here.
/// </summary>
public static partial class Util
{
    /// <summary>Pushes a capture state into the zone's effect (<see cref="OccupyEffect.UpdateState"/>); nothing without an effect.</summary>
    public static void UpdateOccupyEffect(OccupyEffect? effect, float ratio, float speed, bool enable, int camp) =>
        effect?.UpdateState(ratio, speed, enable, camp);

    /// <summary>Whether the object is there and not destroyed: a scene object a script keeps between calls.</summary>
    public static bool IsLive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>The seconds since the start (<see cref="Time.TimeSinceStart"/>).</summary>
    public static float TimeSinceStart() => Time.TimeSinceStart;
}
