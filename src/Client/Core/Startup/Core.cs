namespace Common;

/// <summary>Session numbers that tag services.</summary>
public static class Core
{
    public const int coreSessionID = 65535;
    public const int globalSessionID = 32767;
}
