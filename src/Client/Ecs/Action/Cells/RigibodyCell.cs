namespace Korvane.ECS.Action;

/// <summary>Action cell kind 42; its parameters are parsed into <see cref="RigibodyAttribute"/>.</summary>
public class RigibodyCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="RigibodyCell"/>.</summary>
public class RigibodyAttribute : ActionCellAttribute
{
}
