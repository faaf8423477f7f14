/*
 * Gives each kind of action cell a number and ties that number to a cell class and a parameter
 * class. The number comes from the cellType of a template's cell data. ActionEntity uses it to
 * index componentTypes when a stage loads, and ActionContext uses the same number for the kind's
 * free-cell stack and its count of cells made. The two enums must therefore stay in step, and
 * renumbering a member changes what existing templates mean. A number with no class behind it is
 * skipped at stage load, while the stage's other cells are still made.
 */
namespace Korvane.ECS.Action;

/// <summary>The cell classes; a member's position is the cell kind of the action template.</summary>
public enum ActionCells
{
    /// <summary>
    /// Kind 0 is also the default of ActionCellData.cellType, so cell data that leaves the kind
    /// unset is taken as this kind.
    /// </summary>
    Korvane_ECS_Action_PushCell = 0,
    Korvane_ECS_Action_ShootCell = 1,
    Korvane_ECS_Action_DizzyCell = 2,
    Korvane_ECS_Action_RecoverCell = 3,
    Korvane_ECS_Action_ReloadCell = 4,
    Korvane_ECS_Action_TriggerCell = 5,
    Korvane_ECS_Action_ZoomCell = 6,
    Korvane_ECS_Action_PropertyCell = 7,
    Korvane_ECS_Action_TransitCell = 8,
    Korvane_ECS_Action_StateCell = 9,
    Korvane_ECS_Action_AppearCell = 10,
    Korvane_ECS_Action_DisappearCell = 11,
    Korvane_ECS_Action_SensitivityCell = 12,
    Korvane_ECS_Action_AnimationCell = 13,
    Korvane_ECS_Action_SummonCell = 14,
    Korvane_ECS_Action_FreezeCell = 15,
    Korvane_ECS_Action_AreaTriggerCell = 16,
    Korvane_ECS_Action_SoundCell = 17,
    Korvane_ECS_Action_BuffCell = 18,
    Korvane_ECS_Action_EffectCell = 19,
    Korvane_ECS_Action_ActorStateCell = 20,
    Korvane_ECS_Action_TransferCell = 21,
    /// <summary>
    /// The doubled suffix is part of the member's name; its parameter class at 22 is
    /// UseGrenadeCellAttribute.
    /// </summary>
    Korvane_ECS_Action_UseGrenadeCellCell = 22,
    Korvane_ECS_Action_BoomCell = 23,
    Korvane_ECS_Action_AddWidgeCell = 24,
    Korvane_ECS_Action_DoSpecilCell = 25,
    Korvane_ECS_Action_PickUpCell = 26,
    Korvane_ECS_Action_AddCookeCell = 27,
    Korvane_ECS_Action_UIChangeCell = 28,
    Korvane_ECS_Action_PullCell = 29,
    Korvane_ECS_Action_MoveToDestPosCell = 30,
    Korvane_ECS_Action_PlayEffectCell = 31,
    Korvane_ECS_Action_SetWeaponEnableCell = 32,
    Korvane_ECS_Action_SetRenderEnableCell = 33,
    Korvane_ECS_Action_CancelZoomCell = 34,
    Korvane_ECS_Action_SetWeaponFireCell = 35,
    Korvane_ECS_Action_AddEnergyCell = 36,
    Korvane_ECS_Action_SpeedCell = 37,
    Korvane_ECS_Action_ForcedMoveCell = 38,
    Korvane_ECS_Action_ChangeACCell = 39,
    Korvane_ECS_Action_XRayCell = 40,
    Korvane_ECS_Action_ForwardComponentCell = 41,
    Korvane_ECS_Action_RigibodyCell = 42,
    Korvane_ECS_Action_AnimationComponentCell = 43,
    Korvane_ECS_Action_ChangeRenderTransformCell = 44,
    Korvane_ECS_Action_SendUIMessageCell = 45,
    Korvane_ECS_Action_HealLineCell = 46,
    /// <summary>
    /// The highest kind in use: a further kind takes 48 here and 48 in ActionCellAttributes, so
    /// that no existing number moves.
    /// </summary>
    Korvane_ECS_Action_AddFishCell = 47,
}

/// <summary>The parameter class of each cell kind, in the order of <see cref="ActionCells"/>.</summary>
public enum ActionCellAttributes
{
    Korvane_ECS_Action_PushAttribute = 0,
    Korvane_ECS_Action_ShootAttribute = 1,
    Korvane_ECS_Action_DizzyAttribute = 2,
    Korvane_ECS_Action_RecoverAttribute = 3,
    Korvane_ECS_Action_ReloadAttribute = 4,
    Korvane_ECS_Action_TriggerAttribute = 5,
    Korvane_ECS_Action_ZoomAttribute = 6,
    Korvane_ECS_Action_PropertyAttribute = 7,
    Korvane_ECS_Action_TransitAttribute = 8,
    Korvane_ECS_Action_StateAttribute = 9,
    Korvane_ECS_Action_AppearAttribute = 10,
    Korvane_ECS_Action_DisappearAttribute = 11,
    Korvane_ECS_Action_SensitivityAttribute = 12,
    Korvane_ECS_Action_AnimationAttribute = 13,
    Korvane_ECS_Action_SummonAttribute = 14,
    Korvane_ECS_Action_FreezeAttribute = 15,
    Korvane_ECS_Action_AreaTriggerAttribute = 16,
    Korvane_ECS_Action_SoundAttribute = 17,
    Korvane_ECS_Action_BuffAttribute = 18,
    Korvane_ECS_Action_EffectAttribute = 19,
    Korvane_ECS_Action_ActorStateAttribute = 20,
    Korvane_ECS_Action_TransferAttribute = 21,
    Korvane_ECS_Action_UseGrenadeCellAttribute = 22,
    /// <summary>
    /// From here the names follow no single pattern: 23 keeps "Cell" before "Attribute", while 29
    /// (PullCell with PullAttribute) drops it. Pair the two enums by number, since one name cannot
    /// be worked out from the other.
    /// </summary>
    Korvane_ECS_Action_BoomCellAttribute = 23,
    Korvane_ECS_Action_AddWidgeCellAttribute = 24,
    Korvane_ECS_Action_DoSpecilCellAttribute = 25,
    Korvane_ECS_Action_PickUpCellAttribute = 26,
    Korvane_ECS_Action_AddCookeCellAttribute = 27,
    Korvane_ECS_Action_UIChangeCellAttribute = 28,
    Korvane_ECS_Action_PullAttribute = 29,
    Korvane_ECS_Action_MoveToDestPosCellAttribute = 30,
    Korvane_ECS_Action_PlayEffectCellAttribute = 31,
    Korvane_ECS_Action_SetWeaponEnableCellAttribute = 32,
    Korvane_ECS_Action_SetRenderEnableAttribute = 33,
    Korvane_ECS_Action_CancelZoomAttribute = 34,
    Korvane_ECS_Action_SetWeaponFireCellAttribute = 35,
    Korvane_ECS_Action_AddEnergyCellAttribute = 36,
    Korvane_ECS_Action_SpeedAttribute = 37,
    Korvane_ECS_Action_ForcedMoveAttribute = 38,
    Korvane_ECS_Action_ChangeACAttribute = 39,
    Korvane_ECS_Action_XRayAttribute = 40,
    Korvane_ECS_Action_ForwardComponentAttribute = 41,
    Korvane_ECS_Action_RigibodyAttribute = 42,
    Korvane_ECS_Action_AnimationComponentAttribute = 43,
    Korvane_ECS_Action_ChangeRenderTransformAttribute = 44,
    Korvane_ECS_Action_SendUIMessageAttribute = 45,
    Korvane_ECS_Action_HealLineAttribute = 46,
    /// <summary>
    /// Matches AddFishCell, also 47; both enums have to end on the same number for each kind to
    /// have its parameter class.
    /// </summary>
    Korvane_ECS_Action_AddFishCellAttribute = 47,
}

/// <summary>
/// Empty because the cell table declares no network messages; it only fills the third type argument
/// that Config requires.
/// </summary>
public enum ActionCellNetMsgEvent
{
}

/// <summary>
/// The table "ActionCells" from a cell kind to its class (the component table) and to the class
/// its parameters are parsed into (the system table). It describes no world, so it has no index lists.
/// </summary>
public class ActionCellConfig : Config<ActionCells, ActionCellAttributes, ActionCellNetMsgEvent>
{
    /// <summary>
    /// ActionContext creates this table in its own constructor and at once sizes its cell pools and
    /// made-cell counters from totalComponents. The action entities then read the same instance
    /// through their context.
    /// </summary>
    public ActionCellConfig()
    {
        name = "ActionCells";
    }
}
