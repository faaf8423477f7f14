using Engine;

/// <summary>The names of a window's fade-in and fade-out animations, for the scripts.</summary>
public sealed class UIWindowAnimRegister : Behaviour
{
    public string? fadeInAnimation;
    public string? fadeOutAnimation;
}
