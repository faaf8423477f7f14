using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// The battle core's shared statics (layers and masks, ray constants, the shared hit buffers and
/// scratch values) and its movement ray tests. The buffers exist once for the whole process: a
/// query overwrites them, so a caller reads its result before it starts the next query.
/// </summary>
public static partial class GameCoreUtil
{
    public static Vector3 kLuaTmpVector31, kLuaTmpVector32, kLuaTmpVector33, kLuaTmpVector34;
    public static Vector2 kLuaTmpVector21, kLuaTmpVector22, kLuaTmpVector23, kLuaTmpVector24;
    public static Vector4 kLuaTmpVector41, kLuaTmpVector42, kLuaTmpVector43, kLuaTmpVector44;
    public static Quaternion kLuaTmpRot1 = Quaternion.Identity, kLuaTmpRot2 = Quaternion.Identity, kLuaTmpRot3 = Quaternion.Identity, kLuaTmpRot4 = Quaternion.Identity;
    public static Vector3 tmpVector3;

    /// <summary>Hits of the last multi-hit ray query (ground and aiming rays).</summary>
    public static RayHit[] raycastHits = new RayHit[10];
    public static int raycastHitCount;
    /// <summary>Colliders of the last sphere overlap.</summary>
    public static Collider?[] colliders = new Collider?[20];
    public static int colliderCount;
    public static GameEntity?[] targets = new GameEntity?[20];
    public static RayHit raycastHit;
    /// <summary>Half the screen width and height.</summary>
    public static Vector2 ScreenCenter;

    public static readonly int _groundLayer = Layers.NameToLayer("Ground");
    public static readonly int _deadPlayerLayer = Layers.NameToLayer("DeadPlayer");
    public static readonly int _decorateLayer = Layers.NameToLayer("Decorate");
    public static readonly int _player_NoCollision = Layers.NameToLayer("Player_NoCollision");
    public static readonly int _player_Collision = Layers.NameToLayer("Player_Collision");
    public static readonly int _groundMask = 1 << (_groundLayer & 31);
    public static readonly int _deadPlayMask = 1 << (_deadPlayerLayer & 31);
    public static readonly int _player_NoCollisionMask = 1 << (_player_NoCollision & 31);
    public static readonly int _player_CollisionMask = 1 << (_player_Collision & 31);
    /// <summary>Both player layers: what shots can hit.</summary>
    public static readonly int _shoot_PlayerMask = _player_NoCollisionMask | _player_CollisionMask;
    /// <summary>Ground and colliding players: what blocks standing and moving.</summary>
    public static readonly int _obstacleMask = _groundMask | _player_CollisionMask;
    public static readonly float _maxRayDist = 200;
    public static readonly RayHit empty;
    private static readonly float _margin = 0.1f;
    private static readonly float _isInAirHeight = 0.23f;
    private static readonly float _offsetHeight = 0.5f;

    /// <summary>Whether <paramref name="position"/> stands on something: the first obstacle below a point half a unit above it lies no lower than 0.23 below it.</summary>
    public static bool IsOnGrounded(Vector3 position, ref RayHit raycastHit)
    {
        var origin = position + Vector3.UnitY * _offsetHeight;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out raycastHit, _maxRayDist, _obstacleMask)) return false;
        var p = raycastHit.Point;
        if (position.Y - p.Y < 0) return true;
        return Vector3.Distance(position, p) <= _isInAirHeight;
    }

    /// <summary>Whether the straight way between two positions, 0.1 above the source, is free of ground and colliding players.</summary>
    public static bool CanMovetoNextPosition(Vector3 sourcePos, Vector3 nextPos, ref RayHit raycastHit)
    {
        var direction = nextPos - sourcePos;
        float length = Vector3.Distance(nextPos, sourcePos);
        var origin = sourcePos + Vector3.UnitY * _margin;
        return !Physics.Raycast(origin, direction, out raycastHit, length, _obstacleMask);
    }

    /// <summary>
    /// Whether a ray hits ground; the hits go into <see cref="raycastHits"/> and
    /// <paramref name="groundIndex"/> gets the nearest one strictly within <paramref name="maxDist"/>, or -1.
    /// </summary>
    public static bool IsRaycastGround(Vector3 sourcePos, Vector3 direction, float maxDist, ref int groundIndex)
    {
        raycastHitCount = Physics.RaycastAll(sourcePos, direction, raycastHits, maxDist, _groundMask);
        int best = -1;
        float bound = maxDist * maxDist;
        for (int i = 0; i < raycastHitCount; i++)
        {
            float q = Vector3.DistanceSquared(sourcePos, raycastHits[i].Point);
            if (q < bound)
            {
                best = i;
                bound = q;
            }
        }
        groundIndex = best;
        return raycastHitCount != 0;
    }
}
