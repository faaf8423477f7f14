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

    /// <summary>The fill of a per-vertex-colour bar (<see cref="BloodUpdate.UpdateTilingValue"/>); nothing without a bar.</summary>
    public static void UpdateTilingValue(BloodUpdate? bar, float value, int cur, int max) => bar?.UpdateTilingValue(value, cur, max);

    /// <summary>The cut of a bar piece (<see cref="BillboardAtlas.BillboardClip"/>); nothing without a piece.</summary>
    public static void BillboardClip(BillboardAtlas? piece, float value) => piece?.BillboardClip(value);

    /// <summary>Whether the object is there and not destroyed: a scene object a script keeps between calls.</summary>
    public static bool IsLive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>The seconds since the start (<see cref="Time.TimeSinceStart"/>).</summary>
    public static float TimeSinceStart() => Time.TimeSinceStart;

    private const string CaptureFlag = "Flag";
    private const string FlagRaise = "flag_raise";
    private const string FlagWave = "flag_wave";
    private const string FlagColour = "_Color";
    private static readonly Color OwnFlag = new(0.3f, 0.6f, 1f, 1f);
    private static readonly Color OtherFlag = new(1f, 0.35f, 0.3f, 1f);
    private static readonly List<Renderer> FlagRenderers = new();
    private static readonly System.Reflection.MethodInfo RaiseCall = typeof(Util).GetMethod(nameof(RaiseCaptureFlag))!;

    /// <summary>
    /// Readies the zone's flag for its raising when the zone is found: the scripts' call that raises
    /// it, the renderers' own material copies, the clip queue and the clips' binding to the flag are
    /// made now, so that the notice that raises the flag makes none. The pose sampled is the lowered
    /// flag a flag at rest shows.
    /// </summary>
    public static void PrepareCaptureFlag(SceneObject? zone)
    {
        var flag = zone?.Transform.Find(CaptureFlag);
        if (flag == null) return;
        // The scripts' call that raises the flag has its glue made now, not at the capture.
        Engine.Scripting.ScriptEnvironment.PrepareStaticCall(RaiseCall);
        FlagRenderers.Clear();
        flag.SceneObject.GetComponentsInChildren(FlagRenderers);
        for (int i = 0; i < FlagRenderers.Count; i++) _ = FlagRenderers[i].Material;
        FlagRenderers.Clear();
        if (FirstActive(flag.SceneObject, typeof(AnimationHelper)) is not AnimationHelper helper) return;
        (helper.m_AnimationQueue ??= new Queue<string>()).EnsureCapacity(4);
        if (!helper.m_IsPlaying && helper.m_Animation is { IsPlaying: false } clips) clips.Sample();
    }

    /// <summary>
    /// Raises the zone's flag for the camp that owns it: tinted blue for the local player's camp and
    /// red for another, it plays its raise and then waves.
    /// </summary>
    public static void RaiseCaptureFlag(SceneObject? zone, int camp)
    {
        var flag = zone?.Transform.Find(CaptureFlag);
        if (flag == null) return;
        var helper = FirstActive(flag.SceneObject, typeof(AnimationHelper)) as AnimationHelper;
        var colour = camp == Korvane.ECS.GameCore.GameCoreUtil.GetPlayerCamp() ? OwnFlag : OtherFlag;
        FlagRenderers.Clear();
        flag.SceneObject.GetComponentsInChildren(FlagRenderers);
        for (int i = 0; i < FlagRenderers.Count; i++) FlagRenderers[i].Material?.SetColor(FlagColour, colour);
        FlagRenderers.Clear();
        if (helper == null) return;
        helper.PlayAnimation(FlagRaise);
        helper.PlayAnimation(FlagWave);
    }
}
