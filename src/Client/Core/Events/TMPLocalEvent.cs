namespace Korvane.ECS;

/// <summary>
/// Events of module <see cref="Korvane.Manager.LocalEventModule.TMP"/>: weapons, shots and
/// movement. Each member names the <see cref="Korvane.Manager.EventParam"/> fields its raisers
/// set. The action template names these members by text, so the names must not change.
/// </summary>
public enum TMPLocalEvent
{
    /// <summary>Not raised; listened to by the weapon logic.</summary>
    Korvane_ECS_GamePlay_WeaponChangeReq = 0,

    /// <summary>eParam actor; bParam false when a reload starts, true when it completes.</summary>
    Korvane_ECS_GamePlay_Reload = 1,

    /// <summary>eParam actor; iParam weapon slot flag; iParam2 the skin id the slot held; iParam3 the new skin id.</summary>
    Korvane_ECS_GamePlay_WeaponInfoChange = 2,

    /// <summary>eParam local player; iParam requested weapon slot flag.</summary>
    Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq = 3,

    /// <summary>Not raised; listeners read eParam actor and iParam2 weapon slot flag.</summary>
    Korvane_ECS_GamePlay_WeaponFlagChange = 4,

    /// <summary>eParam actor; iParam the weapon skin id now in use.</summary>
    Korvane_ECS_GamePlay_CurrentUsingWeaponChange = 5,

    /// <summary>eParam shooter.</summary>
    Korvane_ECS_GamePlay_Shooting = 6,

    /// <summary>eParam shooter.</summary>
    Korvane_ECS_GamePlay_HitTarget = 7,

    /// <summary>Not raised.</summary>
    Korvane_ECS_GamePlay_FireStartOrEnd = 8,

    /// <summary>eParam moving actor.</summary>
    Korvane_ECS_GamePlay_Moving = 9,
}
