namespace Common;

/// <summary>Tags a service class with a session number; the container does not read it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MgrAttribute : Attribute
{
    public int session { get; set; }
}
