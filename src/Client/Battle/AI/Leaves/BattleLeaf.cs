using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>
/// A leaf that reads the running battle session. The session is taken when the leaf is made and
/// again at every clean-up, so a tree kept over a reset works on the session that runs then.
/// </summary>
public abstract class BattleLeaf : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();
}
