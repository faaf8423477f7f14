namespace Common;

/// <summary>The layered containers of the window manager; each type has its own block of layers.</summary>
public enum WindowType
{
    Normal = 0,
    Fixed = 1,
    Hint = 2,
    Tutorial = 3,
    FullScreenMask = 4,
    Notice = 5,

    /// <summary>The number of types; no container has it.</summary>
    MaxWindowType = 6,
}

/// <summary>How a shown window treats the lower windows of its own container.</summary>
public enum WindowShowMode
{
    Normal = 0,

    /// <summary>While shown, the lower windows of its container are hidden.</summary>
    HideOther = 1,
}
