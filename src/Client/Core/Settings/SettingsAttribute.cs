/*
 * Attaches one required text to any program element as metadata.
 */
namespace Common;

/// <summary>Describes a setting; informative only.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class SettingsAttribute : Attribute
{
    public SettingsAttribute(string desc) => this.desc = desc;

    /// <summary>
    /// Set after the constructor, so a named argument overrides its text.
    /// </summary>
    public string desc { get; set; }
}
