using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;

namespace IngameModel;

/// <summary>
/// The mini-map's parameters from the battle-ground mode's row and the local player's pose at
/// the last redraw. Without a local player or without the mode row every value stays zero.
/// </summary>
public class MiniMapModel
{
    private const int BattleGroundMode = 5;

    // The row's "maplength" is the side of the square map in hundredths of a world unit: divided by
    // 100 for world units and by 2 for half the side, as a whole number rounded down.
    private const uint MapLengthToHalfSide = 2 * 100;

    /// <summary>Scratch value through which every computed offset and size passes.</summary>
    public Vector2 tmpVector2;

    /// <summary>The zoom of every mapping onto the mini-map.</summary>
    public float MiniMapRatio;

    public MiniMapModel()
    {
        var local = Manager.Get<FightGame>()?.localPlayer;
        var row = Manager.Get<ProfileManager>()?.GetGameModelInfoByID(BattleGroundMode);
        if (local == null)
        {
            Log.Error("Error to find localplayer");
            return;
        }
        localPlayerRoot = local.transformComponent?.root;
        if (localPlayerRoot != null) prePosition = localPlayerRoot.Position;
        if (row == null)
        {
            Log.Error("MiniMapModel: no game mode row " + BattleGroundMode);
            return;
        }
        mapLength = unchecked((uint)row.maplength) / MapLengthToHalfSide;
        gunFireTipsDistance = unchecked((uint)row.gunfiretips_distance);
        gunFireTipsTime = row.gunfiretips_time;
        tmpVector2 = Vector2.Zero;
        MiniMapRatio = (float)(row.minimap_ratio / 100.0);
    }

    public Transform? localPlayerRoot { get; set; }
    public Vector3 prePosition { get; set; }
    public float preEulerAngleZ { get; set; }

    /// <summary>Half the side of the playing area, world units.</summary>
    public uint mapLength { get; set; }

    public uint gunFireTipsDistance { get; set; }
    public float gunFireTipsTime { get; set; }

    public void SetPlayerPrePos(Vector3 pos) => prePosition = pos;

    public void SetPlayerPreForward(float yaw) => preEulerAngleZ = yaw;
}
