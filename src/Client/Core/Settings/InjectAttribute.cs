namespace Common;

/// <summary>Marks a field that the injection container fills with the named value bound under <see cref="name"/>.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    public string name { get; set; } = string.Empty;
}
