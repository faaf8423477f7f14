namespace Engine;

/// <summary>
/// A moment of a clip at which a method of that name is called on the components of the animated
/// object. The method takes nothing, or one text, number, whole number or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0) throw new ArgumentException("An event time must be a finite number of seconds, not negative.");
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }
    public string FunctionName { get; }
    public string StringParameter { get; init; } = string.Empty;
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
}
