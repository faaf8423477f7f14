/*
 * Checks the bot blackboard on a bare component, then on one an AIModule attached to an entity:
 * what a clear resets, how flag masks match, and what destruction unlinks.
 */
using System.Numerics;
using Korvane.ECS.AI;
using static Korvane.ECS.AI.AIActionState;

namespace Client.Tests.AI;

public sealed class BlackboardTests
{
    [Fact]
    public void Clearing_and_the_flag_operations_follow_their_rules()
    {
        // Each field set here starts away from its cleared value, even canFire, which clears to
        // true; random is the one that must survive.
        var board = new AIContextComponent
        {
            wayIndex = 3,
            navigationType = NavigationType.Patrol,
            nextPosition = Vector3.One,
            destination = Vector3.One,
            isNextPosition = true,
            attackIndex = 5,
            attackTime = 2,
            canFire = false,
            random = "generator",
        };
        board.SetActionState(Fire | Overlap);
        board.ClearContext();
        Assert.Equal((-1, NavigationType.None, Vector3.Zero, Vector3.Zero, false, -1, 0f, true), (board.wayIndex, board.navigationType, board.nextPosition, board.destination, board.isNextPosition, board.attackIndex, board.attackTime, board.canFire));
        Assert.Equal("generator", board.random);
        Assert.True(board.CheckActionState(Move));
        Assert.False(board.CheckActionState(Fire | Idle));

        board.actionState = Fire | Overlap;
        board.ResetActionState();
        Assert.Equal(Move, board.actionState);
        // One shared flag is enough for a match, and disabling the last flag leaves 0, not the
        // Move that a reset gives.
        board.actionState = RunAndHit;
        Assert.True(board.CheckActionState(Fire | RunAndHit));
        board.DisableActionState(RunAndHit);
        Assert.Equal((AIActionState)0, board.actionState);

        var entity = new AIModule().CreateEntity(4);
        var own = entity.aiContextComponent!;
        Assert.Same(entity, own.entity);
        // A value other than -1 shows that destroying also resets the context.
        own.attackIndex = 9;
        own.InternalDestroy();
        Assert.Equal(-1, own.attackIndex);
        Assert.Null(own.entity);
    }
}
