namespace Korvane.ECS.Action;

/// <summary>Action cell kind 45; its parameters are parsed into <see cref="SendUIMessageAttribute"/>.</summary>
public class SendUIMessageCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SendUIMessageCell"/>.</summary>
public class SendUIMessageAttribute : ActionCellAttribute
{
}
