/*
 * Ties six HUD component types to string keys spelt like their class names; the keys are literals,
 * so renaming a class does not change the name layouts use.
 */
using Engine;

/// <summary>Makes the HUD's own components nameable in the HUD layout.</summary>
public static class HudComponentNames
{
    internal static void Register()
    {
        ComponentTypes.Register<PlayerIconInformation>("PlayerIconInformation");
        ComponentTypes.Register<GunFireTip>("GunFireTip");
        ComponentTypes.Register<BuffDataInfo>("BuffDataInfo");
        ComponentTypes.Register<Crosshair>("Crosshair");
        ComponentTypes.Register<HudCrosshairMgr>("HudCrosshairMgr");
        ComponentTypes.Register<HudDamageTips>("HudDamageTips");
    }
}
