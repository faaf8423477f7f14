using Engine;

/// <summary>Makes the components of the in-match popups nameable in templates.</summary>
public static class PopupComponentNames
{
    internal static void Register() => ComponentTypes.Register<UpgradeTips>("UpgradeTips");
}
