namespace Korvane.ECS.GameCore;

/// <summary>A selector that stays with its running choice while that child's evaluation holds.</summary>
public class BTActionNonPrioritizedSelector : BTActionPrioritizedSelector
{
    protected override bool onEvaluate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (IsIndexValid(c.currentSelectedIndex) && GetChild<BTAction>(c.currentSelectedIndex)!.Evaluate(entity)) return true;
        return base.onEvaluate(entity);
    }
}
