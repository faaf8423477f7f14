using System.Numerics;
using Common;
using Engine;
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 35 (single entity, game mode 5): the square safe zone that shrinks in timed phases
/// toward the centre the battle server chooses. The timeline comes from the game-mode row and
/// counts from the round's begin; the zone's edge is a wall of four upright quads.
/// </summary>
public class PoisonCircleComponent : IComponent
{
    public const string WallTemplatePath = "Prefab/DrugCircleMesh";

    private const float WallHeight = 30f;

    // The wall's triangles and texture coordinates, one quad per side of the square.
    private static readonly int[] WallTriangles = { 0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7, 0, 6, 7, 7, 1, 0 };
    private static readonly Vector2[] WallUvs =
    {
        new(0f, 0f), new(0f, 1f), new(0.25f, 0f), new(0.25f, 1f),
        new(0.5f, 0f), new(0.5f, 1f), new(0.25f, 0f), new(0.25f, 1f),
    };

    private bool _isShrinking;
    private Vector3 _circleCenter;
    private int _stableCircleRatio;
    private int[] _shrinkTimePoint = Array.Empty<int>();
    private int _poisonCircleAppearTime;
    private int[] _costTime = Array.Empty<int>();
    private int[] _aimRatio = Array.Empty<int>();
    private int _shrinkTimePointIndex;
    private float _mapLength;
    private int _tipsTime;
    private bool _bTips;
    private Mesh? _mesh;
    private long _circleLogicStartTime;

    /// <summary>The timeline has been loaded from the table; the zone acts only while it is set.</summary>
    public bool dirty;

    /// <summary>A phase is shrinking the zone now.</summary>
    public bool isShrinking { get => _isShrinking; set => _isShrinking = value; }

    /// <summary>The centre toward which the zone shrinks, in world units.</summary>
    public Vector3 circleCenter { get => _circleCenter; set => _circleCenter = value; }

    /// <summary>The zone's size when the current or next phase begins, percent of the full square.</summary>
    public int stableCircleRatio { get => _stableCircleRatio; set => _stableCircleRatio = value; }

    /// <summary>The zone's size now, percent of the full square.</summary>
    public float CurRatio { get; set; }

    /// <summary>Per phase: seconds from the round's begin to its start, before the appear time is added.</summary>
    public int[] shrinkTimePoint { get => _shrinkTimePoint; set => _shrinkTimePoint = value; }

    /// <summary>Seconds added to every phase start.</summary>
    public int poisonCircleAppearTime { get => _poisonCircleAppearTime; private set => _poisonCircleAppearTime = value; }

    /// <summary>Per phase: its duration in seconds.</summary>
    public int[] costTime { get => _costTime; set => _costTime = value; }

    /// <summary>Per phase: the size it shrinks to, percent.</summary>
    public int[] aimRatio { get => _aimRatio; set => _aimRatio = value; }

    /// <summary>The phase that shrinks now or comes next.</summary>
    public int shrinkTimePointIndex { get => _shrinkTimePointIndex; set => _shrinkTimePointIndex = value; }

    /// <summary>Edge length of the full square, world units.</summary>
    public float mapLength { get => _mapLength; private set => _mapLength = value; }

    /// <summary>Seconds before a phase starts at which its target square is announced.</summary>
    public int tipsTime { get => _tipsTime; private set => _tipsTime = value; }

    /// <summary>The coming phase has been announced.</summary>
    public bool bTips { get => _bTips; set => _bTips = value; }

    /// <summary>The wall mesh, made once and reused.</summary>
    public Mesh? mesh { get => _mesh; private set => _mesh = value; }

    /// <summary>Server time of the last step, milliseconds.</summary>
    public long preTime { get; set; }

    /// <summary>Server time of the round's begin, milliseconds: the zero of the timeline.</summary>
    public long circleLogicStartTime { get => _circleLogicStartTime; private set => _circleLogicStartTime = value; }

    /// <summary>The wall's eight vertices: each corner of the square on the ground, then raised.</summary>
    public Vector3[]? meshVerties { get; set; }

    /// <summary>The wall object made from the wall template.</summary>
    public SceneObject? poisonCircle { get; private set; }

    /// <summary>
    /// Starts the zone for a round that began at <paramref name="roundBeginTime"/> (server
    /// milliseconds): loads the timeline of the game-mode row once, builds the wall around the whole
    /// map and brings the zone to the state the timeline gives for the current server time.
    /// </summary>
    public void EnterGame(long roundBeginTime, int gameModelID)
    {
        _isShrinking = false;
        _bTips = false;
        _stableCircleRatio = 100;
        CurRatio = 100f;
        _shrinkTimePointIndex = 0;
        if (!dirty)
        {
            var row = Common.Manager.Get<ProfileManager>()?.GetGameModelInfoByID(gameModelID);
            if (row == null) return;
            _poisonCircleAppearTime = row.poisoncircle_appeartime;
            _tipsTime = row.poisoncircle_tipstime;
            _mapLength = row.maplength / 100;
            _shrinkTimePoint = Copy(row.poisoncircle_shrinktime);
            _costTime = Copy(row.poisoncircle_costtime);
            _aimRatio = Copy(row.poisoncircle_ratios);
            dirty = true;
        }

        // A match restarted in the same scene (a reconnect) would otherwise keep the old wall beside the new one.
        if (poisonCircle != null && !poisonCircle.IsDestroyed) EngineObject.Destroy(poisonCircle);
        poisonCircle = null;
        if (Common.Manager.Get<AssetsManager>()?.Load(WallTemplatePath, typeof(SceneObject)) is SceneObject template)
        {
            poisonCircle = SceneObject.Instantiate(template);
        }
        BuildWall();

        _circleLogicStartTime = roundBeginTime;
        long now = TimeManager.GetServerTime();
        CatchUp((now - _circleLogicStartTime) * 0.001f);
        preTime = now;
    }

    /// <summary>Takes the centre the server sent, in whole world units; the next scaling step uses it.</summary>
    /// <summary>Phases the timeline holds: the shortest of its three lists.</summary>
    public int PhaseCount => Math.Min(_shrinkTimePoint.Length, Math.Min(_costTime.Length, _aimRatio.Length));

    /// <summary>
    /// One shrink step from ratio <paramref name="prev"/> to <paramref name="next"/> about the centre.
    /// A square already shrunk to nothing is rebuilt from the full square.
    /// </summary>
    public void ScaleBy(float prev, float next)
    {
        var vertices = meshVerties;
        if (vertices == null || _mesh == null) return;
        if (prev <= 0f)
        {
            BuildWall();
            ScaleWall(next);
            return;
        }
        float f = next / prev;
        var c = _circleCenter;
        for (int i = 0; i < 4; i++)
        {
            var ground = vertices[2 * i];
            float x = f * (ground.X - c.X) + c.X;
            float z = (ground.Z - c.Z) * f + c.Z;
            vertices[2 * i] = new Vector3(x, ground.Y, z);
            vertices[2 * i + 1] = new Vector3(x, vertices[2 * i + 1].Y, z);
        }
        _mesh.Vertices = vertices;
        _mesh.MarkChanged();
    }

    public void AddcircleCenter(PbProtocol.vector3 center)
    {
        _circleCenter = new Vector3(center.x, center.y, center.z);
    }

    public void Reactivate(IEntity entity)
    {
        _mesh ??= new Mesh();
        meshVerties ??= new Vector3[8];
        dirty = false;
        _poisonCircleAppearTime = 0;
        _mapLength = 0f;
        _tipsTime = 0;
        preTime = 0;
        InternalDestroy();
    }

    public void InternalDestroy()
    {
    }

    private static int[] Copy(PbProtocol.vecint? list) => list == null ? Array.Empty<int>() : list.values.ToArray();

    // The full square around the world origin, handed to the mesh together with the wall's
    // triangles and texture coordinates; the mesh becomes the wall object's mesh.
    private void BuildWall()
    {
        _mesh ??= new Mesh();
        var vertices = meshVerties ??= new Vector3[8];
        float half = _mapLength / 2f;
        SetCorner(vertices, 0, -half, half);
        SetCorner(vertices, 1, -half, -half);
        SetCorner(vertices, 2, half, -half);
        SetCorner(vertices, 3, half, half);
        _mesh.Vertices = vertices;
        _mesh.Triangles = WallTriangles;
        _mesh.Uvs = WallUvs;
        _mesh.MarkChanged();
        var renderer = poisonCircle?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = _mesh;
    }

    private static void SetCorner(Vector3[] vertices, int corner, float x, float z)
    {
        vertices[2 * corner] = new Vector3(x, 0f, z);
        vertices[2 * corner + 1] = new Vector3(x, WallHeight, z);
    }

    // Walks the phases from the last to the first and settles on the one the elapsed time
    // (seconds since the round's begin) falls into: a running phase continues from its own start
    // ratio toward its own target, a finished phase leaves its target; before the first phase
    // nothing changes.
    private void CatchUp(float elapsed)
    {
        int phases = Math.Min(_shrinkTimePoint.Length, Math.Min(_costTime.Length, _aimRatio.Length));
        for (int s = phases - 1; s >= 0; s--)
        {
            float start = _shrinkTimePoint[s] + _poisonCircleAppearTime;
            float end = start + _costTime[s];
            if (elapsed < start) continue;
            if (elapsed < end)
            {
                int stable = s == 0 ? 100 : _aimRatio[s - 1];
                _stableCircleRatio = stable;
                CurRatio = stable - (elapsed - _shrinkTimePoint[s] - _poisonCircleAppearTime) * (stable - _aimRatio[s]) / _costTime[s];
                _isShrinking = true;
            }
            else
            {
                _stableCircleRatio = _aimRatio[s];
                CurRatio = _stableCircleRatio;
            }
            ScaleWall(CurRatio);
            _shrinkTimePointIndex = s;
            return;
        }
    }

    // Scales the square about the centre by a ratio in percent; the top vertices follow their ground vertices.
    private void ScaleWall(float ratio)
    {
        var vertices = meshVerties;
        if (vertices == null || _mesh == null) return;
        var c = _circleCenter;
        for (int i = 0; i < 4; i++)
        {
            var ground = vertices[2 * i];
            float x = (ground.X - c.X) * ratio / 100f + c.X;
            float z = (ground.Z - c.Z) * ratio / 100f + c.Z;
            vertices[2 * i] = new Vector3(x, ground.Y, z);
            vertices[2 * i + 1] = new Vector3(x, vertices[2 * i + 1].Y, z);
        }
        _mesh.Vertices = vertices;
        _mesh.MarkChanged();
    }
}
