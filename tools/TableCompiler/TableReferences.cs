/*
 * Cross-checks the compiled tables of one build once they have all been decoded. Check creates a
 * Checker, whose constructor gathers the ids of all tables before Run starts, so a table may refer
 * to one that comes later. Run then goes through the tables and finishes with the bot trees, the
 * configuration keys and the object pool. Findings go into the result's own error and warning
 * lists, and an error added here makes the build fail. A table absent from the result has no rows
 * to check, yet references to it still fail.
 */
using PbProtocol;

namespace TableCompiler;

/// <summary>
/// Checks that the ids one table gives for rows of another name rows that exist, and the few
/// invariants the client reads without testing. A dangling id is an error; data that the client
/// handles but that is probably a slip (a duplicate id, an item whose id differs from its skin's) is a warning.
/// </summary>
public static class TableReferences
{
    /// <summary>The behaviour-tree node classes a node row can name.</summary>
    public static readonly IReadOnlySet<string> NodeClasses = new HashSet<string>(StringComparer.Ordinal)
    {
        "AimatTarget", "ApproachTarget", "BlockResolver", "BtreeCondition", "BtreeConditionBinary",
        "BtreeConditionWeightSelector", "BtreeDelay", "BtreeDuration", "BtreeLoopSequence", "BtreeMarkNum",
        "BtreeParallel", "BtreeRandomCall", "BtreeSequence", "BtreeTrySequence", "BtreeWeightSelector",
        "CheckHpWithEnemy", "CheckIsFighting", "ConditionAction", "FireintheHole", "LockAttacker", "LockEnemy",
        "MoveRound", "MoveToNextPosition", "MovetoPosition", "Patrol", "Retreat", "RotationAction", "SearchAreas",
        "SearchEnemy", "SearchProp", "SmoothRotationAction", "StopMoveIdle", "StopWeaponFire", "UseSkill",
    };

    /// <summary>Configuration keys the client reads, with the table their integer value names (null: a plain value).</summary>
    public static readonly IReadOnlyList<(string Key, string? Names)> ConfigKeys = new (string, string?)[]
    {
        ("default_main_weapon", "WeaponSkin"),
        ("default_sec_weapon", "WeaponSkin"),
        ("default_skill_itemId", "ItemInfos"),
        ("fish_knapsack_templateId", null),
        ("game_count_down_rest_time", null),
        ("game_warnning_rest_time", null),
        ("guide_enable", null),
        ("guide_touch_lifeTime", null),
        // A marker id of the battle server's poison deaths, passed through as it is; no row needed.
        ("poison_kill", null),
        ("scopt_init", null),
        ("scopt_min", null),
        ("scopt_max", null),
    };

    /// <summary>
    /// TableBuild.Compile calls this only while the error list is empty, so the tables seen here
    /// have already passed their own decoding checks.
    /// </summary>
    public static void Check(TableBuildResult result)
    {
        var c = new Checker(result);
        c.Run();
    }

    /// <summary>
    /// Serves one run over one result; the ids are collected once and would not follow later
    /// changes to the tables.
    /// </summary>
    private sealed class Checker
    {
        private readonly TableBuildResult _result;
        /// <summary>
        /// Table name to the ids of its rows. A table that was not compiled has no entry, which Has
        /// treats as holding no ids and the motion check uses to see whether the table exists.
        /// </summary>
        private readonly Dictionary<string, HashSet<int>> _ids = new(StringComparer.Ordinal);

        public Checker(TableBuildResult result)
        {
            // Must be set before the loop, because Warn writes through it.
            _result = result;
            foreach (var table in result.Tables)
            {
                var ids = new HashSet<int>();
                var rows = (System.Collections.IList)table.ContainerType.GetProperty("infos")!.GetValue(table.Container)!;
                foreach (var row in rows)
                {
                    // Read by reflection because the loop handles rows of many types. Each row
                    // type therefore needs an int property named tblId, or this line throws.
                    int id = (int)row!.GetType().GetProperty("tblId")!.GetValue(row)!;
                    if (!ids.Add(id)) Warn($"{table.Name}: tblId {id} is used twice; lookups find only the first row");
                }
                _ids[table.Name] = ids;
            }
        }

        private void Error(string message) => _result.Errors.Add(message);

        private void Warn(string message) => _result.Warnings.Add(message);

        private bool Has(string table, int id) => _ids.TryGetValue(table, out var ids) && ids.Contains(id);

        /// <summary>
        /// Reports an id without a row, and equally any id when the target table is missing. Zero
        /// gets no special treatment, so callers whose field may be empty must test for it first.
        /// </summary>
        private void Ref(string from, int row, string field, string to, int id)
        {
            if (!Has(to, id)) Error($"{from} {row}: {field} {id} names no {to} row");
        }

        /// <summary>
        /// The caller passes the cast to its container type, which gives typed rows without
        /// reflection. The name and the cast must belong together, or the cast throws. A missing
        /// table gives an empty list, so the loops over it do nothing.
        /// </summary>
        private List<T> Rows<T>(Func<object, List<T>> infos, string name)
        {
            var table = _result.Find(name);
            return table == null ? new List<T>() : infos(table.Container);
        }

        public void Run()
        {
            var items = Rows(o => ((ItemInfos)o).infos, "ItemInfos");
            var itemById = new Dictionary<int, ItemInfosData>();
            // TryAdd keeps the first row of a repeated id, in line with the duplicate warning,
            // where a plain Add would throw.
            foreach (var item in items) itemById.TryAdd(item.tblId, item);

            foreach (var scene in Rows(o => ((SceneInfos)o).infos, "SceneInfos"))
            {
                Ref("SceneInfos", scene.tblId, "game_mode_id", "GameModeInfos", scene.game_mode_id);
                if (scene.name != scene.scene_path) Warn($"SceneInfos {scene.tblId}: name \"{scene.name}\" differs from scene_path \"{scene.scene_path}\"; the bots find no move areas");
            }

            foreach (var mode in Rows(o => ((GameModeInfos)o).infos, "GameModeInfos"))
            {
                // A missing record counts as zero entries, so a mode that leaves out all three
                // lists passes. Counts of 3, 3 and 2 are an error, as are two filled lists beside
                // a missing third.
                int shrink = mode.poisoncircle_shrinktime?.values.Count ?? 0;
                int cost = mode.poisoncircle_costtime?.values.Count ?? 0;
                int ratios = mode.poisoncircle_ratios?.values.Count ?? 0;
                if (shrink != cost || shrink != ratios) Error($"GameModeInfos {mode.tblId}: poisoncircle_shrinktime, _costtime and _ratios must have as many entries ({shrink}, {cost}, {ratios})");
                if (mode.poisoncircle_costtime != null && mode.poisoncircle_costtime.values.Any(t => t <= 0)) Error($"GameModeInfos {mode.tblId}: every poisoncircle_costtime entry must be above 0");
            }

            foreach (var skin in Rows(o => ((WeaponSkin)o).infos, "WeaponSkin"))
            {
                Ref("WeaponSkin", skin.tblId, "weaponDataId", "WeaponInfos", skin.weaponDataId);
            }

            foreach (var weapon in Rows(o => ((WeaponInfos)o).infos, "WeaponInfos"))
            {
                Ref("WeaponInfos", weapon.tblId, "bullet_model", "BulletInfos", weapon.bullet_model);
                Ref("WeaponInfos", weapon.tblId, "bullet_range_circle", "BulletFunction", weapon.bullet_range_circle);
                // Zero stands for no skill here, while the two bullet references above are
                // required and fail on zero.
                if (weapon.skill != 0) Ref("WeaponInfos", weapon.tblId, "skill", "SkillInfos", weapon.skill);
            }

            foreach (var pattern in Rows(o => ((BulletFunction)o).infos, "BulletFunction"))
            {
                int chances = pattern.chances?.values.Count ?? 0;
                int radii = pattern.upper_radii?.values.Count ?? 0;
                // Extra radii are allowed but missing ones are not: 3 chances with 4 radii pass, 3
                // with 2 fail, and a pattern without chances fails whatever its radii.
                if (chances == 0 || radii < chances) Error($"BulletFunction {pattern.tblId}: needs chances and an upper_radii entry for each ({chances} chances, {radii} radii)");
            }

            foreach (var actor in Rows(o => ((ActorInfos)o).infos, "ActorInfos"))
            {
                if (actor.agentId != 0) Ref("ActorInfos", actor.tblId, "agentId", "AIInfos", actor.agentId);
                foreach (var itemId in actor.default_skin?.values ?? new List<int>())
                {
                    SkinItem("ActorInfos", actor.tblId, "default_skin", itemId, itemById);
                }
            }

            foreach (var skin in Rows(o => ((SkinInfos)o).infos, "SkinInfos"))
            {
                foreach (var bound in skin.binds_parts?.values ?? new List<int>())
                {
                    // Zero and negative entries are passed over; only positive ones must name a
                    // skin row.
                    if (bound > 0) Ref("SkinInfos", skin.tblId, "binds_parts", "SkinInfos", bound);
                }
                foreach (var actorItem in skin.ActorItemIds?.values ?? new List<int>())
                {
                    // Looks in itemById and not through Ref, because the item must exist and also
                    // have the right type.
                    if (!itemById.TryGetValue(actorItem, out var item) || item.item_type != 4) Error($"SkinInfos {skin.tblId}: ActorItemIds {actorItem} names no actor item (item_type 4)");
                }
            }

            foreach (var item in items)
            {
                // The item type decides which table item_id points into. Types without a case here
                // are not checked, so a new type that refers to a table needs its own case.
                switch (item.item_type)
                {
                    case 1:
                        Ref("ItemInfos", item.tblId, "item_id", "SkinInfos", item.item_id);
                        if (item.item_id != item.tblId) Warn($"ItemInfos {item.tblId}: a skin item whose id differs from its skin's ({item.item_id}) is pre-loaded as another skin");
                        break;
                    case 2:
                        // MotionInfos is not among the tables that must have a source, so it may
                        // be absent. Then a motion item is only a warning; once the table is
                        // compiled, a dangling id becomes an error.
                        if (_ids.ContainsKey("MotionInfos")) Ref("ItemInfos", item.tblId, "item_id", "MotionInfos", item.item_id);
                        else Warn($"ItemInfos {item.tblId}: a motion item; the client loads no motion table, so it finds no motion");
                        break;
                    case 4:
                        Ref("ItemInfos", item.tblId, "item_id", "ActorInfos", item.item_id);
                        break;
                    case 5:
                        Ref("ItemInfos", item.tblId, "item_id", "SkillInfos", item.item_id);
                        break;
                }
            }

            foreach (var icon in Rows(o => ((PlayerIconInfos)o).infos, "PlayerIconInfos"))
            {
                Ref("PlayerIconInfos", icon.tblId, "type", "PlayerIconColor", icon.type);
            }

            CheckBots();
            CheckConfig(itemById);
            CheckPreload();
        }

        /// <summary>
        /// The assets a battle expects in its object pool must be pre-loaded rows of EnterBattlePool, as
        /// templates: the actor models that battle pre-loading copies, the projectiles of the weapons'
        /// bullets and the effects that shots take from the pool (without a pool entry none is shown).
        /// </summary>
        private void CheckPreload()
        {
            // Maps an asset path to whether at least one of its rows is usable as a template. A
            // path that is missing altogether is a different error from one listed only as a sound
            // clip.
            var pooled = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var row in Rows(o => ((EnterBattlePool)o).infos, "EnterBattlePool"))
            {
                if (string.IsNullOrEmpty(row.path)) continue;
                bool template = row.assetType != 3;
                // Combines repeated rows with "or", so their order does not matter: a path listed
                // once with assetType 3 and once with another type counts as a template.
                pooled[row.path] = pooled.TryGetValue(row.path, out var any) ? any || template : template;
            }
            // An empty path means there is nothing to pool and passes. Paths must match exactly,
            // including case, since the dictionary compares ordinally.
            void Pooled(string table, int id, string field, string? path, string why)
            {
                if (string.IsNullOrEmpty(path)) return;
                if (!pooled.TryGetValue(path, out var template)) Error($"{table} {id}: {field} {path} is not in EnterBattlePool; {why}");
                else if (!template) Error($"{table} {id}: {field} {path} is in EnterBattlePool only as a sound clip (assetType 3); {why}");
            }

            foreach (var actor in Rows(o => ((ActorInfos)o).infos, "ActorInfos"))
            {
                Pooled("ActorInfos", actor.tblId, "model_path", actor.model_path, "battle pre-loading copies it");
                Pooled("ActorInfos", actor.tblId, "renderModel_path", actor.renderModel_path, "battle pre-loading copies it");
            }
            // Bullets that some weapon names as bullet_model. Only these need their projectile
            // model in the pool; the explosion effect below is required for all bullets that give
            // one.
            var fired = new HashSet<int>(Rows(o => ((WeaponInfos)o).infos, "WeaponInfos").Select(w => w.bullet_model));
            foreach (var bullet in Rows(o => ((BulletInfos)o).infos, "BulletInfos"))
            {
                if (fired.Contains(bullet.tblId)) Pooled("BulletInfos", bullet.tblId, "model_path", bullet.model_path, "shots take their projectiles from the battle object pool");
                Pooled("BulletInfos", bullet.tblId, "explosion_effect", bullet.explosion_effect, "shots take the effect from the battle object pool");
            }
            foreach (var skin in Rows(o => ((WeaponSkin)o).infos, "WeaponSkin"))
            {
                Pooled("WeaponSkin", skin.tblId, "clip_efx", skin.clip_efx, "shots take the effect from the battle object pool");
            }
        }

        /// <summary>
        /// Reports a missing item and an item of another type with the same message, as both leave
        /// the field without a skin.
        /// </summary>
        private void SkinItem(string from, int row, string field, int itemId, Dictionary<int, ItemInfosData> items)
        {
            if (!items.TryGetValue(itemId, out var item) || item.item_type != 1)
            {
                Error($"{from} {row}: {field} {itemId} names no skin item (item_type 1)");
            }
        }

        private void CheckBots()
        {
            var nodes = new Dictionary<int, AIBtreeInfosData>();
            foreach (var node in Rows(o => ((AIBtreeInfos)o).infos, "AIBtreeInfos"))
            {
                // Keeps the first row of a repeated id, so the cycle search follows that row's
                // children. The two checks below still run for the later duplicates.
                nodes.TryAdd(node.tblId, node);
                if (!NodeClasses.Contains(node.node_class)) Error($"AIBtreeInfos {node.tblId}: node_class \"{node.node_class}\" is no behaviour-tree node class");
                foreach (var child in node.children?.values ?? new List<int>()) Ref("AIBtreeInfos", node.tblId, "children", "AIBtreeInfos", child);
            }
            foreach (var bot in Rows(o => ((AIInfos)o).infos, "AIInfos"))
            {
                // There is no exception for zero: each bot row must name an existing root node.
                Ref("AIInfos", bot.tblId, "btroot", "AIBtreeInfos", bot.btroot);
            }
            // A node that reaches itself through its children would make the tree build recurse for ever.
            var state = new Dictionary<int, int>();
            // Starts from all nodes and not just from the bots' roots, so a loop in a tree that no
            // bot uses is found as well.
            foreach (var id in nodes.Keys) Visit(id, nodes, state);
        }

        /// <summary>
        /// Depth-first search with three states: no entry means not seen, 1 means on the current
        /// path, 2 means finished. With 1 → 2 → 3 → 1, the walk comes back to node 1 while its
        /// state is 1 and reports it. With 1 → 2 → 4 and 1 → 3 → 4, node 4 has state 2 at the
        /// second visit, so a shared child is no error.
        /// </summary>
        private void Visit(int id, Dictionary<int, AIBtreeInfosData> nodes, Dictionary<int, int> state)
        {
            if (state.TryGetValue(id, out var s))
            {
                if (s == 1) Error($"AIBtreeInfos {id}: the node reaches itself through its children");
                return;
            }
            // A child without a row was already reported by the children check in CheckBots, so
            // the walk just ends here.
            if (!nodes.TryGetValue(id, out var node)) return;
            state[id] = 1;
            foreach (var child in node.children?.values ?? new List<int>()) Visit(child, nodes, state);
            // Set only after all children return. Leaving the state at 1 would report shared
            // children as loops; removing it would walk shared subtrees again.
            state[id] = 2;
        }

        private void CheckConfig(Dictionary<int, ItemInfosData> items)
        {
            var rows = Rows(o => ((GameConfig)o).infos, "GameConfig");
            foreach (var (key, names) in ConfigKeys)
            {
                var row = rows.Find(r => r.name == key);
                // A missing key is an error for plain values too, and the continue keeps the
                // checks below from using a null row.
                if (row == null)
                {
                    Error($"GameConfig: the key \"{key}\" is missing; the client reads it");
                    continue;
                }
                // Item keys need more than an existing row, because the item must also be of the
                // skill type. Keys naming other tables go through Ref, and keys with a null table
                // need only be present.
                if (names == "ItemInfos")
                {
                    // The skill item's own item_id is checked with the other items.
                    if (!items.TryGetValue(row.valueInt, out var item) || item.item_type != 5) Error($"GameConfig \"{key}\": {row.valueInt} names no skill item (item_type 5)");
                }
                else if (names != null)
                {
                    // The quoted key takes the place of the field name, giving a message such as:
                    // GameConfig 7: "default_main_weapon" 12 names no WeaponSkin row.
                    Ref("GameConfig", row.tblId, $"\"{key}\"", names, row.valueInt);
                }
            }
        }
    }
}
