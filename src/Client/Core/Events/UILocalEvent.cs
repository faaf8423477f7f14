namespace Korvane.ECS;

/// <summary>
/// Events of module <see cref="Korvane.Manager.LocalEventModule.UI"/>. Each member names the
/// <see cref="Korvane.Manager.EventParam"/> fields its raisers set; every other field is in its
/// reset state. "No record" events are triggered without a record. Scripts and the action
/// template name these members by text, so the names must not change.
/// </summary>
public enum UILocalEvent
{
    /// <summary>iParam killer's actor index; iParam2 victim's; iParam3 weapon data id of the killing skin, or the "poison_kill" value for a safe-zone kill, 0 when no skin row matches.</summary>
    Korvane_ECS_UI_KillInfo = 0,

    /// <summary>bParam automatic fire on.</summary>
    Korvane_ECS_UI_SettingFireModeChange = 1,

    /// <summary>No record.</summary>
    Korvane_ECS_UI_SettingGraphChange = 2,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_Bag_Open = 3,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_Bag_Close = 4,

    /// <summary>At the start: iParam button type, bParam button active, iParam2 cool-down time; at the end: iParam the same type, bParam the opposite, iParam2 0.</summary>
    Korvane_ECS_UI_UIChangeByAction = 5,

    /// <summary>iParam actor index.</summary>
    Korvane_ECS_UI_BattleInfoChange = 6,

    /// <summary>eParam actor; iParam actor index; iParam2 current skill id.</summary>
    Korvane_ECS_UI_SkillChange = 7,

    /// <summary>eParam victim; iParam killer's actor index.</summary>
    Korvane_ECS_UI_Player_Die = 8,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_Player_GameOver = 9,

    /// <summary>eParam actor; iParam the state flag; bParam true when set, false when cleared.</summary>
    Korvane_ECS_UI_Player_ActorStateChange = 10,

    /// <summary>iParam camp; iParam2 the camp's score.</summary>
    Korvane_ECS_UI_GameScoreChange = 11,

    /// <summary>iParam rounds left; eParam actor; iParam2 magazine size; iParam3 actor index; iParam4 weapon slot flag.</summary>
    Korvane_ECS_UI_WeaponRemainRefresh = 12,

    /// <summary>iParam source actor index; iParam2 target actor index; iParam3 weapon skin id; iParam4 damage; iParam5 body part.</summary>
    Korvane_ECS_UI_DamageInfo = 13,

    /// <summary>iParam actor index; eParam actor; iParam2 number of entries in the actor's drop list.</summary>
    Korvane_ECS_UI_DropEntityInfo = 14,

    /// <summary>eParam actor; iParam buff id; iParam2 buff type; iParam3 trigger time; lParam end time (server ms); bParam already triggered.</summary>
    Korvane_ECS_UI_BuffAdded = 15,

    /// <summary>eParam actor; iParam buff id.</summary>
    Korvane_ECS_UI_BuffRemoved = 16,

    /// <summary>As <see cref="Korvane_ECS_UI_BuffAdded"/>.</summary>
    Korvane_ECS_UI_BuffUpdate = 17,

    /// <summary>eParam the scene entity; iParam local player's actor index; iParam2 kills; iParam3 deaths; iParam4 damage dealt.</summary>
    Korvane_ECS_UI_BattleInfoNotify = 18,

    /// <summary>eParam actor; iParam actor index; fParam hit points over maximum; iParam2 maximum; iParam3 current hit points.</summary>
    Korvane_ECS_UI_HpChange = 19,

    /// <summary>eParam actor.</summary>
    Korvane_ECS_UI_PlayerBaseInfoChange = 20,

    /// <summary>eParam actor.</summary>
    Korvane_ECS_UI_Player_Recover = 21,

    /// <summary>eParam actor; bParam zooming.</summary>
    Korvane_ECS_UI_ZoomChange = 22,

    /// <summary>No record.</summary>
    Korvane_ECS_UI_ContendChange = 23,

    /// <summary>Raised by scripts only.</summary>
    Korvane_ECS_UI_LostConnect = 24,

    /// <summary>No record.</summary>
    Korvane_ECS_UI_FightGameInitOver = 25,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_HeigthPing = 26,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_CloseHeigthPing = 27,

    /// <summary>eParam actor; iParam whole energy cells.</summary>
    Korvane_ECS_UI_EnergyCellRefresh = 28,

    /// <summary>iParam players remaining.</summary>
    Korvane_ECS_UI_SurvivingNum = 29,

    /// <summary>iParam players remaining.</summary>
    Korvane_ECS_UI_RankNum = 30,

    /// <summary>eParam the actor the camera now follows, none when no living actor was found.</summary>
    Korvane_ECS_UI_ChangeCamera = 31,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_BattleGroundGameOver = 32,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_BattleGroundGameOverWatch = 33,

    /// <summary>iParam, iParam2 x and z of one corner of the shrinking zone; iParam3, iParam4 of the opposite corner (whole units).</summary>
    Korvane_ECS_UI_MiniMapPoisonCircleShark = 34,

    /// <summary>iParam min x, iParam2 min z, iParam3 max x, iParam4 max z of the next zone (whole units); no record when a shrink ends.</summary>
    Korvane_ECS_UI_MiniMapPoisonCircleTips = 35,

    /// <summary>No record: the local player made the kill.</summary>
    Korvane_ECS_UI_PlayerKilling = 36,

    /// <summary>sParam asset path; bParam true shows the object (loading it when new), false hides it.</summary>
    Korvane_ECS_UI_LoadToDynamic = 37,

    /// <summary>iParam skill template id; iParam2 current energy.</summary>
    Korvane_ECS_UI_SkillCoolDown = 38,

    /// <summary>bParam the cool-down started; iParam priority camp.</summary>
    Korvane_ECS_UI_RushHour = 39,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_OnTouchStart = 40,

    /// <summary>Nothing set.</summary>
    Korvane_ECS_UI_OnTouchUp = 41,
}
