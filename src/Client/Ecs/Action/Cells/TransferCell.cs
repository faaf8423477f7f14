namespace Korvane.ECS.Action;

/// <summary>Action cell kind 21; its parameters are parsed into <see cref="TransferAttribute"/>.</summary>
public class TransferCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="TransferCell"/>.</summary>
public class TransferAttribute : ActionCellAttribute
{
}
