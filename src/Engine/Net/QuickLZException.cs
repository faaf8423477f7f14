namespace Engine.Net;

/// <summary>A QuickLZ block is corrupt, truncated, of an unsupported kind or too large for the caller.</summary>
public sealed class QuickLZException : Exception
{
    public QuickLZException()
    {
    }

    public QuickLZException(string message)
        : base(message)
    {
    }

    public QuickLZException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
