using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 46: while its healer's skill runs, draws a band from every wounded team-mate
/// within range to the healer. Each ally remembers which healer claims it and at what squared
/// distance, so of several healers near one ally only the nearest draws to it. Bands come from
/// the battle object pool and go back when the ally leaves the range or the cell is taken down.
/// </summary>
public class HealLineCell : ActionCell, IActivateActionCell, IExecuteActionCell, IReservingActionCell
{
    private const int PlayerActorType = 1;
    private static readonly Vector3 AllyLift = new(0, 0.3f, 0);
    private static readonly Vector3 HealerLift = new(0, 0.5f, 0);

    private HealLineAttribute? _attribute;
    private FightGame? _fightGame;
    private readonly Vector3 Up = Vector3.UnitY;
    private readonly Vector3 reset = new(-5000, -5000, -5000);
    private readonly Dictionary<ulong, MeshFilter> playerMap = new();

    /// <summary>Bands held now, by ally index.</summary>
    public IReadOnlyDictionary<ulong, MeshFilter> bands => playerMap;

    public void Activate()
    {
        _attribute = cellData?.attribute as HealLineAttribute;
        _fightGame = Common.Manager.Get<FightGame>();
        ReserveAllies();
    }

    /// <summary>Room in the band map for every actor of the match, made while it loads.</summary>
    public void Reserve(int actors) => playerMap.EnsureCapacity(actors);

    // The cells are pooled and each keeps its map: sized for every actor when the pool is filled
    // (and here again for every team-mate of the healer, which costs nothing then), it does not
    // grow band by band in the frames the skill runs.
    private void ReserveAllies()
    {
        var healer = entity?.owner;
        var world = _fightGame?.world;
        if (healer == null || world == null) return;
        int camp = healer.campComponent?.Camp ?? 0;
        var entities = world.GetEntities();
        int allies = 0;
        for (int i = 0; i < entities.Count; i++)
        {
            if (IsTeamMate(entities[i], camp)) allies++;
        }
        playerMap.EnsureCapacity(allies);
    }

    // A player actor of the healer's camp that is not destroyed (the healer among them): those a band may reach.
    private static bool IsTeamMate(GameEntity ally, int camp) =>
        !ally.BeDestory && (ally.campComponent?.Camp ?? 0) == camp && ally.actorData?.profileData?.actor_type == PlayerActorType;

    public void Prepare()
    {
    }

    public void Execute()
    {
        var a = _attribute;
        var healer = entity?.owner;
        var healerRoot = healer?.transformComponent?.root;
        var world = _fightGame?.world;
        if (a == null || healer == null || healerRoot == null || world == null) return;
        int camp = healer.campComponent?.Camp ?? 0;
        ulong healerIndex = healer.Index;
        float range = (float)a.serach_range * a.serach_range;
        var entities = world.GetEntities();
        for (int i = 0; i < entities.Count; i++)
        {
            var ally = entities[i];
            if (!IsTeamMate(ally, camp)) continue;
            var context = ally.actionContexComponent;
            var allyRoot = ally.transformComponent?.root;
            if (context == null || allyRoot == null) continue;
            bool known = playerMap.TryGetValue(ally.Index, out var filter);
            if (ally.stateComponent?.HaveState(ActorState.Dead) == true)
            {
                // A dead team-mate shows no band, and the allies after it are still served.
                if (known && EngineObject.IsAlive(filter)) filter!.Transform.Position = reset;
                continue;
            }
            float d2 = Vector3.DistanceSquared(healerRoot.Position, allyRoot.Position);
            if (d2 > range)
            {
                if (!known) continue;
                if (EngineObject.IsAlive(filter))
                {
                    filter!.Transform.Position = reset;
                    AssetsPool.Instance.Recycle(filter.SceneObject, null);
                }
                playerMap.Remove(ally.Index);
                context.resetHealCycle();
                continue;
            }
            if (!known || !EngineObject.IsAlive(filter))
            {
                filter = GetLineMesh()?.GetComponent<MeshFilter>();
                if (filter == null) continue;
                // The band takes its own copy of the mesh now, in the frame the pool hands it out
                // (the pool made it then, or had made it for an earlier band), not at its first draw,
                // which for a band parked for a full-health ally can come any time later.
                _ = filter.Mesh;
                playerMap[ally.Index] = filter;
            }
            if (d2 < context.Distance && !ReferenceEquals(ally, healer)) context.HealCycleIndex = healerIndex;
            var health = ally.healthComponent;
            if (context.HealCycleIndex == healerIndex && health != null && !health.IsHpFull())
            {
                context.Distance = d2;
                context.HealCycleIndex = healerIndex;
                Draw(filter!, ally, allyRoot, healerRoot.Position + HealerLift, a.Width);
                continue;
            }
            filter!.Transform.Position = reset;
        }
    }

    public void Deactivate()
    {
        if (_attribute == null) return;
        foreach (var pair in playerMap)
        {
            if (EngineObject.IsAlive(pair.Value)) AssetsPool.Instance.Recycle(pair.Value.SceneObject, null);
        }
        playerMap.Clear();
        _attribute = null;
    }

    private void Draw(MeshFilter filter, GameEntity ally, Transform allyRoot, Vector3 healerPoint, float width)
    {
        var band = filter.Transform;
        var renderRoot = ally.renderTransformComponent?.root;
        band.Position = (renderRoot != null ? renderRoot.Position : allyRoot.Position) + AllyLift;
        var mesh = filter.Mesh;
        if (mesh == null) return;
        var vertices = mesh.Vertices;
        if (vertices.Length < 4) return;
        vertices[0] = -Up * width;
        vertices[1] = band.InverseTransformPoint(healerPoint + Up * width);
        vertices[2] = Up * width;
        vertices[3] = band.InverseTransformPoint(healerPoint - Up * width);
        mesh.Vertices = vertices;
        mesh.RecalculateBounds();
    }

    private SceneObject? GetLineMesh() =>
        string.IsNullOrEmpty(_attribute?.prefabPath) ? null : AssetsPool.Instance.GetObject<SceneObject>(_attribute.prefabPath, null);
}

/// <summary>The parameters of a <see cref="HealLineCell"/>.</summary>
public class HealLineAttribute : ActionCellAttribute
{
    /// <summary>Search range in metres.</summary>
    public int serach_range = 10;

    /// <summary>Half the band's height at each end, in metres.</summary>
    public float Width = 0.5f;

    /// <summary>Battle object pool path of the band, an object whose mesh has at least 4 vertices.</summary>
    public string prefabPath = string.Empty;
}
