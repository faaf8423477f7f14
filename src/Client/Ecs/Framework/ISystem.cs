namespace Korvane.ECS;

/// <summary>Every system; a system takes part in a phase by also fulfilling that phase's contract.</summary>
public interface ISystem
{
}
