namespace Korvane.ECS.Action;

/// <summary>Action cell kind 12; its parameters are parsed into <see cref="SensitivityAttribute"/>.</summary>
public class SensitivityCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SensitivityCell"/>.</summary>
public class SensitivityAttribute : ActionCellAttribute
{
}
