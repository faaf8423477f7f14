/*
 * Maps the class name of a leaf to a delegate that builds it, so a tree can be put together from
 * names without reflection. The entries cover leaves for searching, aiming, firing, turning and
 * moving; a new leaf needs its own entry here before it can be made through this table.
 */
namespace Korvane.ECS.AI;

/// <summary>The leaf kinds of the bots' trees, by simple class name.</summary>
internal static class BtreeLeafTable
{
    /// <summary>
    /// Taking the key from nameof keeps it equal to the class name after a rename, so text that
    /// refers to the old name must change too. Make returns a new leaf on every call, which matters
    /// because leaves such as Patrol keep timers and progress in their own fields.
    /// </summary>
    public static readonly (string Name, Func<BtreeNodeBase> Make)[] Leaves =
    [
        (nameof(SearchEnemy), static () => new SearchEnemy()),
        (nameof(LockEnemy), static () => new LockEnemy()),
        (nameof(LockAttacker), static () => new LockAttacker()),
        (nameof(SearchProp), static () => new SearchProp()),
        (nameof(AimatTarget), static () => new AimatTarget()),
        (nameof(ApproachTarget), static () => new ApproachTarget()),
        (nameof(FireintheHole), static () => new FireintheHole()),
        (nameof(StopWeaponFire), static () => new StopWeaponFire()),
        (nameof(UseSkill), static () => new UseSkill()),
        (nameof(RotationAction), static () => new RotationAction()),
        (nameof(SmoothRotationAction), static () => new SmoothRotationAction()),
        (nameof(StopMoveIdle), static () => new StopMoveIdle()),
        (nameof(ConditionAction), static () => new ConditionAction()),
        (nameof(CheckHpWithEnemy), static () => new CheckHpWithEnemy()),
        (nameof(CheckIsFighting), static () => new CheckIsFighting()),
        (nameof(MoveToNextPosition), static () => new MoveToNextPosition()),
        (nameof(MovetoPosition), static () => new MovetoPosition()),
        (nameof(MoveRound), static () => new MoveRound()),
        (nameof(Patrol), static () => new Patrol()),
        (nameof(SearchAreas), static () => new SearchAreas()),
        (nameof(BlockResolver), static () => new BlockResolver()),
        (nameof(Retreat), static () => new Retreat()),
    ];
}
