using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

/// <summary>
/// A timeline clip that keeps the local player standing on the node he is carried by: before each
/// frame of the clip, a logic root that has left its parent's height (the body fell below it or was
/// pushed above it) is put back on the parent's origin. A root exactly at the parent's height keeps
/// its place, whatever its offset along the ground.
/// </summary>
public class SetToLand : PlayableBehaviour
{
    public FightGame? _fightGame;

    public override void OnGraphStart() => _fightGame = Common.Manager.Get<FightGame>();

    public override void PrepareFrame()
    {
        var root = _fightGame?.localPlayer?.transformComponent?.root;
        if (root == null) return;
        if (root.LocalPosition.Y < 0) root.LocalPosition = Vector3.Zero;
        if (root.LocalPosition.Y > 0) root.LocalPosition = Vector3.Zero;
    }
}

/// <summary>The timeline clip asset of <see cref="SetToLand"/>: one new behaviour per clip and playback.</summary>
public class SetToLandAsset : PlayableAsset
{
    public override PlayableBehaviour CreateBehaviour() => new SetToLand();
}
