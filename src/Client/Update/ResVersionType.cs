/// <summary>Outcome of comparing the installed content version with the server's.</summary>
public enum ResVersionType
{
    /// <summary>No content update.</summary>
    None = 0,

    /// <summary>An optional update the player may decline.</summary>
    UnCoercive = 1,

    /// <summary>A required update.</summary>
    Coercive = 2,
}
