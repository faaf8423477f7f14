namespace Engine.Scripting;

/// <summary>
/// Keeps a public member of an exposed class away from scripts: reading it from a script gives
/// nil, as for a member that does not exist. Inherited by the classes that derive from its owner.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
