namespace PbProtocol;

/// <summary>
/// Gives a pool operation its script hook index. The build weaves the hot-fix hook into every
/// method that carries one, under that index; methods without it carry no hook.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class HotfixIndexAttribute(int index) : Attribute
{
    public int Index { get; } = index;
}
