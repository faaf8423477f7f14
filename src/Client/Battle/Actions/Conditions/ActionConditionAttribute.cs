namespace Korvane.ECS.Action;

/// <summary>The base of the parameter classes into which the conditions' bodies are parsed.</summary>
public abstract class ActionConditionAttribute
{
}
