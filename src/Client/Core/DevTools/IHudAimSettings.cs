#if DEVELOPER_BUILD
/// <summary>The aim-assist and sensitivity settings the developer overlay edits.</summary>
public interface IHudAimSettings
{
    bool moveAccelerateEnabled { get; set; }
    float moveAccelerate { get; set; }
    float horizontalValue { get; set; }
    float minhorizontalValue { get; }
    float maxhorizontalValue { get; }
    float sensitiveOffset { get; set; }
    float maxDistanceAttraction { get; set; }
    float attractionSpeed { get; set; }
}

#endif
