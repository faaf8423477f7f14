/*
 * Reads the running battle's skill and actor lists plus the map's spawn document, instantiates the
 * models they name and queues the copies in the shared AssetsPool. LoadActorInfoResources drives
 * it: skills are walked first, because the walk can raise the copy counts of the actors that are
 * parked next, and map items come last. LoadSkillResource recurses through summoned actors and
 * buffs, guarded by the static set of templates on the current path. The small helpers at the end
 * load, name and park a single copy. TouchPreLoadObj stands apart: it works on an object already
 * loaded and parks nothing.
 */
using System.Globalization;
using System.Xml;
using Common;
using Engine;
using Korvane.ECS.Action;
using ActionData = Korvane.ECS.Action.ActionData;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

/// <summary>
/// Battle pre-instantiation: copies of what the battle's skills, players and map items will need,
/// parked in the battle pool before the fight so that nothing is loaded during it.
/// </summary>
public static partial class Util
{
    private const string PlayerShaderName = "Korvane/Player_Matcap_Mask";

    // Templates on the current path of a template walk: a template that reaches itself is walked once.
    private static readonly HashSet<int> _walking = new();

    /// <summary>The whole pre-instantiation of the running battle.</summary>
    public static void LoadActorInfoResources()
    {
        // Needs the battle world with its scene information already in place; without that or the
        // profile tables the method returns and parks nothing.
        var scene = Manager.Get<FightGame>()?.world?.GetSingleEntity().sceneInfo;
        var profiles = Manager.Get<ProfileManager>();
        if (scene == null || profiles == null) return;
        var store = GameDataManager.sharedInstance;
        // This loop must stay ahead of the actor loop below: a summon cell with actor id 0 raises
        // the count in _actorList that the actor loop reads.
        for (int i = 0; i < scene._skillList.Count; i++)
        {
            var skill = profiles.GetSkillInfoByID(scene._skillList[i]);
            var template = skill == null ? null : store.GetActionDataByID(skill.templateId);
            if (template == null) continue;
            // Caster copies go to the actor the skill belongs to, found by its index.
            int position = i < scene._skillActorIndex.Count ? PositionOf(scene._actorList, scene._skillActorIndex[i]) : i;
            // A position of -1, for a skill whose player index matches no actor, still walks the
            // template; the range check there just leaves the actor counts alone.
            LoadSkillResource(template, position, scene._actorList, new Dictionary<int, int>());
        }
        if (scene.gameModeId == 4)
        {
            for (int i = 0; i < 10; i++) LoadFishKnapsack();
        }

        for (int a = 0; a < scene._actorList.Count; a++)
        {
            var load = scene._actorList[a];
            var row = profiles.GetActorInfoByID(load.actorItemId);
            // Both paths are required here, since ParkCaster builds the body from one and its
            // render child from the other.
            if (row == null || string.IsNullOrEmpty(row.model_path) || string.IsNullOrEmpty(row.renderModel_path)) continue;
            // Two copies are parked per count, under different keys. An actor with playerIndex 3
            // and count 1 whose skills hold two summon cells of actor id 0 arrives here with count
            // 3, so three copies go under "3" and three under "3_2".
            for (int c = 0; c < load.count; c++)
            {
                string key = load.playerIndex.ToString(CultureInfo.InvariantCulture);
                ParkCaster(row, load, key);
                ParkCaster(row, load, key + "_2");
            }
        }

        // Repeated ids are parked again: an item named by two spawn entries gets ten copies of its
        // model. An unknown scene row gives a null name and so an empty list.
        foreach (int itemId in MapItemIds(profiles.GetSceneInfoByID(scene.sceneTblId)?.name))
        {
            var item = profiles.GetItemDataById(itemId);
            var actor = item == null ? null : profiles.GetActorInfoByID(item.item_id);
            if (actor == null || string.IsNullOrEmpty(actor.model_path)) continue;
            for (int k = 0; k < 5; k++) LoadAndPark(actor.model_path);
        }
    }

    /// <summary>Walks one action template for what its cells will need; nested templates are walked from their first stage.</summary>
    public static void LoadSkillResource(ActionData? actionData, int index, List<ActorLoadInfo>? actorList, Dictionary<int, int>? actionDic)
    {
        // Passed down through the recursion but never read.
        _ = actionDic;
        if (actionData == null) return;
        // Add fails when the id is already on the path, which ends a cycle: with A summoning B and
        // B summoning A, the second A is logged and skipped. It is no visited list, as ids leave
        // the set when their walk ends, so a template reached through two separate branches is
        // walked, and its copies parked, twice.
        if (!_walking.Add(actionData.actionID))
        {
            Engine.Log.Error("action template " + actionData.actionID + " reaches itself; its repeat is not walked");
            return;
        }
        try
        {
            var profiles = Manager.Get<ProfileManager>();
            var store = GameDataManager.sharedInstance;
            foreach (var stage in actionData.actionStage)
            {
                foreach (var cell in stage.cellData)
                {
                    switch (cell.attribute)
                    {
                        case SummonAttribute summon:
                            // Actor id 0 has no row to look up; it adds one more copy of the actor
                            // at the given index, which the actor loop parks later under that
                            // player's keys.
                            if (summon.actorID == 0)
                            {
                                if (actorList != null && index >= 0 && index < actorList.Count) actorList[index].count++;
                                break;
                            }
                            // The summon's id is an item id; the actor row comes from that item's
                            // item_id, the same two steps as for map items.
                            var item = profiles?.GetItemDataById(summon.actorID);
                            var actor = item == null ? null : profiles?.GetActorInfoByID(item.item_id);
                            if (actor == null) break;
                            if (!string.IsNullOrEmpty(actor.model_path) && Load(actor.model_path) is { } template)
                            {
                                var copy = SceneObject.Instantiate(template);
                                // The render child has to be attached and named before the copy
                                // enters the pool, because the actor that takes the copy looks it
                                // up by that name.
                                if (!string.IsNullOrEmpty(actor.renderModel_path)) NameRenderChild(copy, GameCoreUtil.CreateActorRenderModel(actor.renderModel_path, copy.Transform));
                                AssetsPool.Instance.EnqueuePool(actor.model_path, copy, typeof(SceneObject), null, null, null);
                            }
                            // Runs even when the model path is empty or did not load, so what the
                            // summoned actor's own template needs is still prepared. The index
                            // stays the caster's, so nested summons of id 0 count for the same
                            // actor.
                            LoadSkillResource(store.GetActionDataByID(actor.templateId), index, actorList, actionDic);
                            break;
                        case SoundAttribute sound:
                            AssetsPool.Instance.Reserve("Audio/" + sound.clipName, 1, typeof(AudioClip), null, null);
                            break;
                        case BuffAttribute buff:
                            var actions = profiles?.GetBuffDataByID(buff.buffID)?.buffAction?.values;
                            if (actions == null) break;
                            // The buff's values are action template ids, walked with the caster's
                            // index unchanged.
                            for (int i = 0; i < actions.Count; i++) LoadSkillResource(store.GetActionDataByID(actions[i]), index, actorList, actionDic);
                            break;
                        case AddWidgeCellAttribute widget:
                            LoadAndPark(widget.WidgePath);
                            break;
                        case ChangeRenderTransformAttribute change:
                            LoadAndPark(change.Path);
                            break;
                        case HealLineAttribute line:
                            for (int i = 0; i < 3; i++) LoadAndPark(line.prefabPath);
                            break;
                    }
                }
            }
        }
        finally
        {
            // Done in a finally because the set outlives the call: an id left behind by an
            // exception would make later walks of that template be refused as a cycle.
            _walking.Remove(actionData.actionID);
        }
    }

    /// <summary>One set of fish-backpack copies: the first fish cell of every stage of the configured template.</summary>
    public static void LoadFishKnapsack()
    {
        var config = Manager.Get<ProfileManager>()?.GetGameConfigDataByName("fish_knapsack_templateId");
        var template = config == null ? null : GameDataManager.sharedInstance.GetActionDataByID(config.valueInt);
        if (template == null) return;
        foreach (var stage in template.actionStage)
        {
            foreach (var cell in stage.cellData)
            {
                if (cell.attribute is not AddFishCellAttribute fish) continue;
                LoadAndPark(fish.emptyPath);
                LoadAndPark(fish.smallPath);
                LoadAndPark(fish.middlePath);
                LoadAndPark(fish.largePath);
                // Leaves the cell loop alone, so the next stage is still searched. A template with
                // fish cells in two stages parks up to eight copies per call, four from each.
                break;
            }
        }
    }

    /// <summary>
    /// Touches a loaded template's resources so they are in memory before it is first shown: the
    /// shaders and main textures of every renderer's materials, the clips of every clip player, the
    /// controllers of the animators and the textures of the images' sprites, on the object and its
    /// children (inactive ones too when <paramref name="isTouchUnEnabledObj"/> is set).
    /// </summary>
    public static void TouchPreLoadObj(string path, SceneObject? obj, bool isTouchUnEnabledObj)
    {
        _ = path;
        if (obj == null) return;
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(isTouchUnEnabledObj))
        {
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                // The shared material is read so that touching it gives no renderer a material
                // copy of its own; a shader assigned below therefore reaches the other users of
                // that material too.
                var material = renderer.GetSharedMaterial(i);
                if (material == null) continue;
                if (material.Shader != null)
                {
                    // The shader looked up again by its name; a name the engine does not know keeps the material's own.
                    var shader = Shader.Find(material.ShaderName);
                    if (shader != null) material.Shader = shader;
                }
                if (material.MainTexture is { } texture) _ = texture.Width;
            }
        }
        foreach (var animation in obj.GetComponentsInChildren<Engine.Animation>(isTouchUnEnabledObj))
        {
            // One clip player that fails in these ways is logged and the rest are still touched;
            // other exceptions pass to the caller.
            try
            {
                foreach (var state in animation.States) _ = animation.GetClip(state.Name)?.Name;
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ObjectDisposedException)
            {
                Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "animationobjectname : {0} {1}", obj.Name, e.Message));
            }
        }
        foreach (var animator in obj.GetComponentsInChildren<Animator>(isTouchUnEnabledObj))
        {
            _ = animator.Controller?.Name;
        }
        foreach (var image in obj.GetComponentsInChildren<Engine.UI.Image>(isTouchUnEnabledObj))
        {
            if (image.Sprite?.Texture is { } texture) _ = texture.Width;
            if (image.OverrideSprite?.Texture is { } overrideTexture) _ = overrideTexture.Width;
        }
    }

    private static int PositionOf(List<ActorLoadInfo> actors, int playerIndex)
    {
        // The first match wins; -1 means no actor has this player index.
        for (int i = 0; i < actors.Count; i++)
        {
            if (actors[i].playerIndex == playerIndex) return i;
        }
        return -1;
    }

    /// <summary>
    /// Null covers an empty path, a missing assets manager and an asset that is no scene object, so
    /// callers need just one test.
    /// </summary>
    private static SceneObject? Load(string? path) =>
        string.IsNullOrEmpty(path) ? null : Manager.Get<AssetsManager>()?.Load(path, typeof(SceneObject)) as SceneObject;

    private static void LoadAndPark(string? path)
    {
        if (Load(path) is not { } template) return;
        // The path cannot be null here, since Load returns an object for a non-empty path only.
        // The pool key is the path itself.
        AssetsPool.Instance.EnqueuePool(path!, SceneObject.Instantiate(template), typeof(SceneObject), null, null, null);
    }

    private static void ParkCaster(ActorInfosData row, ActorLoadInfo load, string key)
    {
        // Without a body model nothing is parked under the key. The render model, by contrast, may
        // be missing: naming is then skipped and SwitchSkin is handed null.
        if (Load(row.model_path) is not { } template) return;
        var copy = SceneObject.Instantiate(template);
        var render = GameCoreUtil.CreateActorRenderModel(row.renderModel_path, copy.Transform);
        NameRenderChild(copy, render);
        var modelNode = render?.Transform.Find("ModelNode");
        GameCoreUtil.SwitchSkin(load.skin, modelNode?.SceneObject, false, PlayerShaderName);
        // Queued last, so the copy enters the pool with its render child named and its skin
        // applied. The key is built from the player index, not from the model path.
        AssetsPool.Instance.EnqueuePool(key, copy, typeof(SceneObject), null, null, null);
    }

    // The actor that takes a parked copy adopts the render model it finds under this name.
    private static void NameRenderChild(SceneObject copy, SceneObject? render)
    {
        if (render != null) render.Name = GameCoreUtil.RenderChildName(copy);
    }

    // Item ids of the map's spawn points, in document order, repeats kept.
    private static List<int> MapItemIds(string? sceneName)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(sceneName)) return ids;
        if (Manager.Get<AssetsManager>()?.Load("MapInfos/" + sceneName, typeof(TextAsset)) is not TextAsset asset) return ids;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // A document type declaration is refused with an XmlException, so such a map ends in
            // the catch below: logged, with an empty list.
            using var reader = XmlReader.Create(new StringReader(asset.Text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Engine.Log.Error("MapInfos/" + sceneName + " does not parse: " + e.Message);
            return ids;
        }
        var points = doc.SelectNodes("MapInfo/EntityBornPointRoot/Camp/BornPoint");
        if (points == null) return ids;
        foreach (XmlElement point in points)
        {
            // A point whose entityCount is missing or not a number is skipped; zero or a negative
            // count yields no ids.
            if (!int.TryParse(point.GetAttribute("entityCount"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) continue;
            for (int k = 0; k < count; k++)
            {
                string text = point.GetAttribute("entity" + k.ToString(CultureInfo.InvariantCulture));
                // Takes the first comma-separated part, and of that what follows its first equals
                // sign: "1=25,3" gives "1=25" and then 25, while a plain "7" gives 7. An absent
                // attribute reads as empty text, fails to parse and is left out without stopping
                // the loop.
                string first = text.Split(',')[0];
                int eq = first.IndexOf('=');
                string number = eq >= 0 ? first[(eq + 1)..] : first;
                if (int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
            }
        }
        return ids;
    }
}
