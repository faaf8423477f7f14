using System.Numerics;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>What the leaves share: the bot's world entity and blackboard, and the candidate scan over the battle world.</summary>
internal static class AINode
{
    public const int EnergyChest = 6;
    public const int SummonAttack = 7;
    public const int SceneItem = 5;

    /// <summary>The bot's battle-world entity, looked up afresh; none when the battle has none under its index.</summary>
    public static GameEntity? WorldEntity(FightGame? fightGame, AIEntity entity) => fightGame?.world?.FindEntity(entity.Index);

    public static AIContextComponent? Context(AIEntity entity) => entity.aiContextComponent;

    public static Vector3 Position(GameEntity? e) => e?.transformComponent?.root?.Position ?? Vector3.Zero;

    public static int ActorType(GameEntity e) => e.actorData?.profileData?.actor_type ?? 0;

    public static bool IsDead(GameEntity e) => e.stateComponent?.HaveState(ActorState.Dead) ?? false;

    /// <summary>The facing direction: the facing Euler angles applied to the forward unit vector.</summary>
    public static Vector3 Facing(GameEntity e)
    {
        var euler = e.forwardComponent?.EulerAngle ?? Vector3.Zero;
        return Vector3.Transform(Vector3.UnitZ, Engine.MathUtil.FromEulerDegrees(euler));
    }

    public enum Filter
    {
        /// <summary>Enemies, neither energy chests nor summoned attackers, alive.</summary>
        Enemy,
        /// <summary>As <see cref="Enemy"/>, but summoned attackers pass.</summary>
        EnemyOrSummon,
        /// <summary>Scene items not destroyed.</summary>
        Prop,
    }

    /// <summary>
    /// The nearest candidate (straight line, all three axes) inside the sector in front of the bot
    /// that passes the filter; the earlier in the world's list wins on equal distances. With a
    /// <paramref name="prefer"/> entity, that entity ends the scan as soon as it passes the filter,
    /// wherever it stands.
    /// </summary>
    public static GameEntity? Scan(FightGame fightGame, GameEntity bot, Filter filter, float angle, float range, GameEntity? prefer = null)
    {
        var list = fightGame.world!.GetEntities();
        var root = bot.transformComponent?.root;
        if (root == null) return null;
        Candidates.Refresh(list);
        var from = root.Position;
        var forward = root.Forward;
        var botMap = MapOf(bot);
        int botCamp = botMap?.campComponent?.Camp ?? 0;
        ulong botIndex = bot.Index;
        var rows = Candidates.Rows;
        // Only the rows that can pass: the entities that can be hurt, or the scene items, in the
        // list's order (the list's other entities, such as carriers, pass neither filter).
        bool props = filter == Filter.Prop;
        var subset = props ? Candidates.Props : Candidates.Hurtable;
        int count = props ? Candidates.PropCount : Candidates.HurtableCount;
        GameEntity? best = null;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < count; k++)
        {
            ref readonly var row = ref rows[subset[k]];
            var c = row.Entity;
            if (row.Root == null || row.Index == 0 || row.Index == botIndex) continue;
            if (filter == Filter.Prop)
            {
                if (row.Type != SceneItem || c.BeDestory) continue;
            }
            else
            {
                if (botMap == null || !row.Hurtable || (row.Camp == botCamp && row.Camp != 0)) continue;
                if (row.Type == EnergyChest || (filter == Filter.Enemy && row.Type == SummonAttack) || IsDead(c)) continue;
            }
            if (prefer != null && ReferenceEquals(c, prefer)) return c;
            var to = row.Position;
            if (!InSector(from, to, forward, angle, range)) continue;
            float d = Vector3.Distance(from, to);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// The sector test of the scans (<see cref="GameCoreUtil.IsInFanShapeOnXZ"/>). A full circle
    /// accepts every finite direction, so with a finite facing only the distance on the ground plane
    /// is left to test, and the angle (an arc cosine per candidate) is not worked out.
    /// </summary>
    public static bool InSector(Vector3 from, Vector3 to, Vector3 forward, float angle, float range)
    {
        if (angle < 360 || !float.IsFinite(forward.X) || !float.IsFinite(forward.Z)) return GameCoreUtil.IsInFanShapeOnXZ(from, to, forward, angle, range);
        from.Y = 0;
        to.Y = 0;
        return Vector3.Distance(from, to) <= range;
    }

    // The actors read for the scans of the last frame go with the run.
    internal static void ResetState()
    {
        Candidates.Reset();
        _tick = 0;
    }

    private static int _tick;

    /// <summary>Starts a new tick of the trees: what a bot's view holds from the last one is old.</summary>
    public static void BeginTick() => _tick++;

    /// <summary>
    /// The bot's view of its enemies for this tick, kept on its blackboard: made by one pass over
    /// the candidates at the first node that asks in a tick, and shared by every other node that
    /// asks in the same tick.
    /// </summary>
    public static EnemyView? View(FightGame fightGame, AIContextComponent context, GameEntity bot)
    {
        var view = context.enemyView ??= new EnemyView();
        return view.Fill(fightGame, bot, _tick) ? view : null;
    }

    /// <summary>
    /// The enemies of one bot in one tick: every actor that can be hurt, of another camp or of camp
    /// 0, alive, with its place, its straight-line distance and its hit points, in the order of the
    /// world's list, and what a sight ray found of it, once cast. Nothing in the trees' pass moves
    /// or hurts an actor, so within a tick the view stays true.
    /// </summary>
    internal sealed class EnemyView
    {
        public struct Enemy
        {
            public GameEntity Entity;
            public Vector3 Position;
            public float Distance;
            public int Hp;

            // The range of the sight ray cast at the enemy this tick (0: none yet), and whether it met an enemy.
            public float SightRange;
            public bool Seen;
        }

        private Enemy[] _enemies = new Enemy[16];
        private int _tick = -1;
        private int _frame = -1;
        private GameEntity? _bot;

        public int Count { get; private set; }

        /// <summary>Where the bot stood and faced when the view was made.</summary>
        public Vector3 From { get; private set; }

        public Vector3 Forward { get; private set; }

        public ref Enemy this[int i] => ref _enemies[i];

        /// <summary>Makes the view for the bot and tick unless it is made already; false when the bot has no place.</summary>
        public bool Fill(FightGame fightGame, GameEntity bot, int tick)
        {
            // A tick is one pass of the trees; a node run by itself outside one sees afresh in each frame.
            if (_tick == tick && _frame == Engine.Time.FrameCount && ReferenceEquals(_bot, bot)) return true;
            _tick = tick;
            _frame = Engine.Time.FrameCount;
            _bot = bot;
            Count = 0;
            var list = fightGame.world?.GetEntities();
            var root = bot.transformComponent?.root;
            var botMap = MapOf(bot);
            if (list == null || root == null || botMap == null) return root != null;
            Candidates.Refresh(list);
            var from = root.Position;
            From = from;
            Forward = root.Forward;
            int botCamp = botMap.campComponent?.Camp ?? 0;
            ulong botIndex = bot.Index;
            var rows = Candidates.Rows;
            var hurtable = Candidates.Hurtable;
            for (int k = 0; k < Candidates.HurtableCount; k++)
            {
                ref readonly var row = ref rows[hurtable[k]];
                if (row.Dead || row.Index == botIndex || (row.Camp == botCamp && row.Camp != 0)) continue;
                if (Count == _enemies.Length) Array.Resize(ref _enemies, _enemies.Length * 2);
                _enemies[Count++] = new Enemy { Entity = row.Entity, Position = row.Position, Distance = Vector3.Distance(from, row.Position), Hp = row.Hp };
            }
            return true;
        }

        /// <summary>Whether the enemy lies in the sector in front of the bot.</summary>
        public bool InSector(int i, float angle, float range) => AINode.InSector(From, _enemies[i].Position, Forward, angle, range);

        /// <summary>
        /// Whether the sight ray from the bot's eyes towards the enemy, <paramref name="range"/> long,
        /// meets a hostile actor before ground (the shot ray's test, <see cref="AimedEnemy"/>: a ray
        /// that meets no actor casts no ground ray); cast once per enemy and range in a tick.
        /// </summary>
        public bool Sees(int i, float range, int camp, GameEntity bot)
        {
            ref var enemy = ref _enemies[i];
            if (enemy.SightRange == range) return enemy.Seen;
            enemy.SightRange = range;
            enemy.Seen = AimedEnemy(From + Vector3.UnitY * 0.5f, enemy.Position - From, range, camp, bot) != null;
            return enemy.Seen;
        }
    }

    /// <summary>
    /// What the scans need of each world entity (its link, camp, kind, whether it can be hurt, its
    /// index, place and hit points, and for the enemy views whether it is dead), read once per frame
    /// for every bot's scans; the scans read death and destruction live. Nothing in the AI world's
    /// pass moves or hurts an actor (the bots only set goals
    /// and triggers; the battle world moves them and applies hits later in the frame), so within a
    /// pass the rest stays as read. A list that changed since (another length or another entity at a
    /// place) is read again.
    /// </summary>
    private static class Candidates
    {
        public struct Row
        {
            public GameEntity Entity;
            public Engine.Transform? Root;
            public Vector3 Position;
            public ulong Index;
            public int Camp;
            public int Type;
            public int Hp;
            public bool Hurtable;

            // Read with the rest for the enemy views; the scans read it live.
            public bool Dead;
        }

        public static Row[] Rows = new Row[64];

        /// <summary>The rows of the entities that can be hurt (with a root, index not 0), in the list's order.</summary>
        public static int[] Hurtable = new int[64];
        public static int HurtableCount;

        /// <summary>The rows of the scene items (with a root, index not 0), in the list's order.</summary>
        public static int[] Props = new int[64];
        public static int PropCount;
        private static int _frame = -1;
        private static int _count;

        public static void Reset()
        {
            Rows = new Row[64];
            Hurtable = new int[64];
            HurtableCount = 0;
            Props = new int[64];
            PropCount = 0;
            _frame = -1;
            _count = 0;
        }

        public static void Refresh(List<GameEntity> list)
        {
            if (_frame == Engine.Time.FrameCount && _count == list.Count && Same(list)) return;
            if (Rows.Length < list.Count)
            {
                Array.Resize(ref Rows, Math.Max(list.Count, Rows.Length * 2));
                Array.Resize(ref Hurtable, Rows.Length);
                Array.Resize(ref Props, Rows.Length);
            }
            HurtableCount = 0;
            PropCount = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                ref var row = ref Rows[i];
                row.Entity = c;
                row.Root = c.transformComponent?.root;
                row.Position = row.Root?.Position ?? Vector3.Zero;
                row.Index = c.Index;
                var map = MapOf(c);
                row.Hurtable = map != null && map.CanbeHurt();
                row.Camp = map?.campComponent?.Camp ?? 0;
                row.Type = ActorType(c);
                row.Hp = c.healthComponent?.curHp ?? 0;
                row.Dead = IsDead(c);
                if (row.Root != null && row.Index != 0)
                {
                    if (row.Hurtable) Hurtable[HurtableCount++] = i;
                    if (row.Type == SceneItem) Props[PropCount++] = i;
                }
            }
            for (int i = list.Count; i < _count; i++) Rows[i] = default;
            _count = list.Count;
            _frame = Engine.Time.FrameCount;
        }

        private static bool Same(List<GameEntity> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (!ReferenceEquals(Rows[i].Entity, list[i])) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The hostile actor the shot ray from <paramref name="from"/> along <paramref name="direction"/>
    /// meets first within <paramref name="range"/>, unless ground lies nearer; none otherwise. This is
    /// the actor the shot ray test of the weapons reports; the ground is cast only when an actor was
    /// met, as a miss needs no stopping point.
    /// </summary>
    public static GameEntity? AimedEnemy(Vector3 from, Vector3 direction, float range, int camp, GameEntity? src)
    {
        var hits = GameCoreUtil.raycastHits;
        int count = Engine.Physics.RaycastAll(from, direction, hits, range, GameCoreUtil._shoot_PlayerMask);
        GameEntity? best = null;
        float nearest = range;
        for (int i = 0; i < count; i++)
        {
            var entity = hits[i].SceneObject?.GetComponent<GameEntityMap>()?.entity;
            if (entity == null || ReferenceEquals(entity, src) || entity.BeDestory) continue;
            var campComponent = entity.campComponent;
            if (campComponent == null || (camp != 0 && campComponent.Camp == camp)) continue;
            float d = Vector3.Distance(from, hits[i].Point);
            if (d < nearest)
            {
                nearest = d;
                best = entity;
            }
        }
        GameCoreUtil.raycastHitCount = count;
        if (best == null) return null;
        int ground = -1;
        return GameCoreUtil.IsRaycastGround(from, direction, nearest, ref ground) ? null : best;
    }

    /// <summary>
    /// The enemy test of two actors' roots: both link to world entities, the target can be hurt, and
    /// the camps differ or the target's is 0. It reads the links the roots' transform components keep
    /// instead of looking them up on the objects, as the scans run for every pair of actors each frame.
    /// </summary>
    public static bool IsEnemy(GameEntity source, GameEntity target)
    {
        var s = MapOf(source);
        var t = MapOf(target);
        if (s == null || t == null || !t.CanbeHurt()) return false;
        int targetCamp = t.campComponent?.Camp ?? 0;
        int sourceCamp = s.campComponent?.Camp ?? 0;
        return targetCamp != sourceCamp || targetCamp == 0;
    }

    private static GameEntity? MapOf(GameEntity e)
    {
        var map = e.transformComponent?.map;
        return map == null || map.IsDestroyed ? null : map.entity;
    }

    private static bool Passes(Filter filter, GameEntity bot, GameEntity c, Engine.Transform? croot)
    {
        if (croot == null) return false;
        if (filter == Filter.Prop) return ActorType(c) == SceneItem && !c.BeDestory;
        if (!IsEnemy(bot, c)) return false;
        int type = ActorType(c);
        if (type == EnergyChest || (filter == Filter.Enemy && type == SummonAttack)) return false;
        return !IsDead(c);
    }
}
