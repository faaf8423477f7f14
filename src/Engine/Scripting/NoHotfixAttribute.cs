namespace Engine.Scripting;

/// <summary>
/// Marks a class or method that carries no hot-fix hook: the weaver leaves it (and, for a class,
/// every method and nested class in it) untouched. Used for support code and for methods that run
/// off the main thread, where a script must never be called.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Property, Inherited = false)]
public sealed class NoHotfixAttribute : Attribute
{
}
