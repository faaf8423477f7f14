namespace Common;

/// <summary>Codes of the window lifecycle events, raised with the window name and the window.</summary>
public static class CommonType
{
    public const int EVT_ON_WND_CREATE = -1;
    public const int EVT_ON_WND_VIEW_CREATE = -2;
    public const int EVT_ON_WND_SHOW = -3;
    public const int EVT_ON_WND_HIDE = -4;
    public const int EVT_ON_WND_VIEW_REMOVED = -5;
    public const int EVT_ON_WND_DESTROY = -6;
}
