/*
 * Checks that scripts can reach the classes in LuaManager.ExposedTypes and that the list is closed
 * over what its members use. The first test starts a ScriptHost, derives each class's path with
 * PathOf, and has one Lua chunk name them all; a second chunk turns the table rows into functions,
 * each run on the object its row makes and compared as text. The second test inspects the type
 * list by reflection, without a script. PathOf and Outer rebuild paths from .NET types, so they
 * have to agree with the names the script environment gives.
 */
using Common;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Client.Tests.Script;

/// <summary>
/// The scripts' class list as one script meets it: every exposed class under its path, and one
/// member of each class of the list's newer part (the closed framework classes, the HUD's
/// controllers, the engine's renderers, widgets and queries, the language's closed collections)
/// used from a script.
/// </summary>
[Collection("Engine")]
public sealed class ClassListTests
{
    private const string Init = "TLua/Script/Init";
    private const string Main = "TLua/Logic/LuaMain";

    /// <summary>
    /// Prefix for closed collections. In the names after it the type arguments follow underscores,
    /// so List&lt;int&gt; is List_Int32 and Dictionary&lt;int, float&gt; is
    /// Dictionary_Int32_Single.
    /// </summary>
    private const string Generic = "CS.System.Collections.Generic.";

    /// <summary>
    /// The class's path, what the script does with it (C is the class, o the object the row gives,
    /// or nil) and what that must come to, written as the script's tostring of it.
    /// </summary>
    private static (string Path, Func<object?> Make, string Use, string Expected)[] Rows() =>
    [
        ("CS.Korvane.ECS.Module_WorldContext_WorldConfig_GameEntity", () => new WorldModule(), "return o.context ~= nil", "true"),
        ("CS.Korvane.ECS.Module_ActionContext_ActionConfig_ActionEntity", () => new ActionModule(), "return o.context ~= nil", "true"),
        ("CS.Korvane.ECS.Module_AIContext_AIConfig_AIEntity", () => new AIModule(), "return o.context ~= nil", "true"),
        ("CS.Korvane.ECS.Context_GameEntity", () => new WorldModule().context, "return o.count", "0"),
        ("CS.Korvane.ECS.Context_ActionEntity", () => new ActionModule().context, "return o.count", "0"),
        ("CS.Korvane.ECS.Context_AIEntity", () => new AIModule().context, "return o.count", "0"),
        ("CS.Korvane.ECS.CommonSystem_GameEntity", () => new ThirdRigidbodySystem(), "return o.count", "0"),
        ("CS.Korvane.ECS.CommonSystem_ActionEntity", () => new ActivateSystem(), "return o.count", "0"),
        ("CS.Korvane.ECS.CommonSystem_AIEntity", () => new AIRunSystem(), "return o.count", "0"),
        ("CS.Korvane.ECS.Config_GameComponents_GameSystems_GameNetMsgEvent", () => null, "return C().totalComponents > 0", "true"),
        ("CS.Korvane.ECS.Config_AIComponents_AISystems_AINetMsgEvent", () => new AIConfig(), "return o.totalComponents > 0", "true"),
        ("CS.Korvane.ECS.Config_ActionComponents_ActionSystems_ActionNetMsgEvent", () => new ActionConfig(), "return o.totalComponents > 0", "true"),
        ("CS.Korvane.ECS.Config_ActionCells_ActionCellAttributes_ActionCellNetMsgEvent", () => new ActionCellConfig(), "return o.totalComponents", "48"),
        ("CS.Korvane.ECS.Config_ActionConditions_ActionConditionAttributes_ActionConditionNetMsgEvent", () => new ActionConditionConfig(), "return o.totalComponents > 0", "true"),
        ("CS.Korvane.ECS.GameCore.GameCoreUtil.SimpleEntity", () => null, "return C().root == nil", "true"),
        ("CS.Common.Singleton_OperatorController", () => null, "return C.Instance == CS.OperatorController.Instance", "true"),
        ("CS.TimeInfoController", () => null, "return C(nil, nil).Update ~= nil", "true"),
        ("CS.ScoreController", () => null, "return C(nil, nil).OnShow ~= nil", "true"),
        ("CS.SurvivingInfoController", () => null, "return C().CreateView ~= nil", "true"),
        ("CS.DeviceInfoController", () => null, "return C().OnHide ~= nil", "true"),
        ("CS.BuffViewController", () => null, "return C(CS.IngameModel.BuffListModel()).CloseView ~= nil", "true"),
        ("CS.BuffDataInfo", () => Made<BuffDataInfo>(b => b._buffId = 7), "return o._buffId", "7"),
        ("CS.CoolDownButton", () => null, "local b = C(function() end, function() end, function() end) b.m_CoolDownTotalTime = 3 return tostring(b:IsCD()) .. b.m_CoolDownTotalTime", "false3.0"),
        ("CS.Engine.Renderer", () => Made<MeshRenderer>(r => r.SortingOrder = 4), "return o.SortingOrder", "4"),
        ("CS.Engine.SkinnedMeshRenderer", () => Made<SkinnedMeshRenderer>(), "return o.BoneCount", "0"),
        ("CS.Engine.SpriteRenderer", () => Made<SpriteRenderer>(), "return o.FlipX", "false"),
        ("CS.Engine.ParticleSystem", () => Made<ParticleSystem>(), "return o:IsAlive()", "false"),
        ("CS.Engine.TrailRenderer", () => Made<TrailRenderer>(), "return o.PositionCount", "0"),
        ("CS.Engine.LineRenderer", () => Made<LineRenderer>(), "o.PositionCount = 2 return o.PositionCount", "2"),
        ("CS.Engine.UI.RectTransform", () => RectTransform.Of(new SceneObject("Rect")), "return C.Of(o.SceneObject) == o", "true"),
        ("CS.Engine.Animator", () => Made<Animator>(), "return o:GetBool('Run')", "false"),
        ("CS.Engine.Physics", () => null, "return C.ColliderCount >= 0", "true"),
        ("CS.Engine.RayHit", () => null, "return C().Distance", "0.0"),
        ("CS.Engine.UI.EventTrigger", () => Made<EventTrigger>(), "return o.Triggers.Count", "0"),
        ("CS.Engine.UI.Graphic", () => Made<Image>(), "return o.RaycastTarget", "true"),
        ("CS.Engine.UI.MaskableGraphic", () => Made<Text>(), "o:SetAlpha(0.5) return o.CanvasRendererColor.A", "0.5"),
        ("CS.Engine.UI.Image", () => Made<Image>(), "o.FillAmount = 0.25 return o.FillAmount", "0.25"),
        ("CS.Engine.UI.Text", () => Made<Text>(), "o.Value = 'hi' return o.Value", "hi"),
        ("CS.Engine.UI.InputField", () => Made<InputField>(), "return o.CharacterLimit", "0"),
        ("CS.Engine.UI.Dropdown", () => Made<Dropdown>(), "return o.Value", "0"),
        ("CS.Engine.UI.Scrollbar", () => Made<Scrollbar>(), "o.Size = 0.5 return o.Size", "0.5"),
        ("CS.Engine.UI.Selectable", () => Made<Selectable>(), "return o.Interactable", "true"),
        ("CS.Engine.NodeTween", () => Made<NodeTween>(), "return o.Duration", "1.0"),
        ("CS.Engine.TweenProperty", () => null, "return C.LocalScale", "LocalScale: 3"),
        ("CS.Engine.TweenEase", () => null, "return C.OutQuad", "OutQuad: 2"),
        ("CS.Engine.TweenLoop", () => null, "return C.PingPong", "PingPong: 1"),
        (Generic + "List_Int32", () => null, "local l = C() l:Add(3) l:Add(4) return l.Count", "2"),
        (Generic + "List_Int32.Enumerator", () => null, "local l = CS.System.Collections.Generic.List_Int32() l:Add(3) return l:GetEnumerator():MoveNext()", "true"),
        (Generic + "Dictionary_Int32_Single", () => null, "local d = C() d:Add(1, 2.5) return d:ContainsKey(1)", "true"),
        (Generic + "Dictionary_Int32_Single.KeyCollection", () => null, "local d = CS.System.Collections.Generic.Dictionary_Int32_Single() d:Add(1, 2.5) return C(d).Count", "1"),
        (Generic + "Dictionary_Int32_Single.ValueCollection", () => null, "local d = CS.System.Collections.Generic.Dictionary_Int32_Single() d:Add(1, 2.5) return d.Values.Count", "1"),
        (Generic + "Dictionary_Int32_Single.Enumerator", () => null, "local d = CS.System.Collections.Generic.Dictionary_Int32_Single() return d:GetEnumerator():MoveNext()", "false"),
        (Generic + "KeyValuePair_Int32_Single", () => null, "return C(4, 1.5).Key", "4"),
        ("CS.System.Collections.ObjectModel.ReadOnlyCollection_Int32", () => null, "local l = CS.System.Collections.Generic.List_Int32() l:Add(5) return C(l).Count", "1"),
        ("CS.System.Collections.IEnumerator", () => new List<int> { 1 }.GetEnumerator(), "return o:MoveNext()", "true"),
    ];

    [Fact]
    public void One_script_names_every_exposed_class_and_uses_a_member_of_each_of_the_list()
    {
        using var host = new ScriptHost(new Dictionary<string, string> { [Init] = "function Update() end function LateUpdate() end", [Main] = "" });
        host.Start();

        // Every class of the list answers under its path, as the class itself.
        var paths = LuaManager.ExposedTypes.Select(PathOf).ToList();
        // Builds one table of tostring results, in the order of ExposedTypes. A class missing from
        // its namespace gives the text nil, which the loop below reports with its path.
        string names = "return {" + string.Join(",", paths.Select(p => "tostring(" + p + ")")) + "}";
        // Lua's load compiles the text and returns it as a function without running it. On a
        // syntax error it returns nil and a message, so the cast gives null and the next line
        // throws.
        var load = (ScriptFunction)host.Lua.CallLuaFunction("load", names)![0]!;
        var answers = (ScriptTable)load.Call(null)![0]!;
        load.Release();
        var unnamed = new List<string>();
        for (int i = 0; i < paths.Count; i++)
        {
            var type = LuaManager.ExposedTypes[i];
            // Lua tables count from 1, hence i + 1. The type's ToString is compared, not its
            // FullName, because for a closed generic FullName carries the assembly of every
            // argument, while ToString gives just the names, such as System.Int32.
            if (answers.RawGet(i + 1) is not string shown || !shown.StartsWith("ProxyType(" + type + ")", StringComparison.Ordinal))
                unnamed.Add(paths[i] + " for " + type.FullName + ": " + answers.RawGet(i + 1));
        }
        answers.Release();
        Assert.True(unnamed.Count == 0, "not under their paths: " + string.Join("; ", unnamed));

        // The rows in one chunk: each a function of the object its row makes.
        var rows = Rows();
        // Each row becomes a function with its class in C and its object in o. The row for
        // List_Int32 makes two Add calls on C() and returns Count, so it must give 2. Rows are
        // separated by line breaks, so line n of the chunk is row n, which helps to locate a
        // script error.
        string chunk = "return {" + string.Join(",\n", rows.Select(r => "function(o) local C = " + r.Path + " " + r.Use + " end")) + "}";
        var make = (ScriptFunction)host.Lua.CallLuaFunction("load", chunk)![0]!;
        var uses = (ScriptTable)make.Call(null)![0]!;
        make.Release();
        // pcall turns an error in a row into text, so one bad row does not stop the rest.
        // tostring(v) is a string even when v is false, so the and/or picks the error branch only
        // when the call failed.
        var show = (ScriptFunction)host.Lua.CallLuaFunction("load", "local f, o = ... local ok, v = pcall(f, o) return ok and tostring(v) or ('error: ' .. tostring(v))")![0]!;
        var wrong = new List<string>();
        for (int i = 0; i < rows.Length; i++)
        {
            var use = uses.RawGet(i + 1);
            string got = (string)show.Call([use, rows[i].Make()])![0]!;
            // Text comparison also tells the number kinds apart: a float zero shows as 0.0, as in
            // the RayHit row, and an integer zero as 0.
            if (got != rows[i].Expected) wrong.Add($"{rows[i].Path}: {got} (expected {rows[i].Expected})");
            (use as ScriptRef)?.Release();
        }
        show.Release();
        uses.Release();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Ties the hand-written paths to the list: a row whose class is not exposed, or whose path
        // PathOf spells differently, fails here.
        Assert.All(rows, r => Assert.Contains(r.Path, paths));
    }

    [Fact]
    public void The_language_classes_are_closed_over_what_the_exposed_members_use()
    {
        var exposed = LuaManager.ExposedTypes;
        // A member of an exposed class gives a list of actors: its list, enumerator and read-only view are there.
        Assert.Contains(typeof(List<GameEntity>), exposed);
        Assert.Contains(typeof(List<GameEntity>.Enumerator), exposed);
        Assert.Contains(typeof(System.Collections.ObjectModel.ReadOnlyCollection<GameEntity>), exposed);
        // A dictionary brings its collections, their enumerators and its pairs.
        Assert.Contains(typeof(Dictionary<int, float>.KeyCollection.Enumerator), exposed);
        Assert.Contains(typeof(KeyValuePair<int, float>), exposed);
        // No closed class over a class of the game that scripts do not see, and no path taken twice.
        var game = new[] { typeof(LuaManager).Assembly, typeof(EngineObject).Assembly };
        // Open and plain classes are passed over. Nested types such as an enumerator carry the
        // arguments of their outer class, so they are checked too.
        foreach (var type in exposed.Where(t => t.IsConstructedGenericType))
        {
            // Framework arguments such as int lie outside the two game assemblies and need no
            // entry. An argument that is itself a closed generic is skipped here.
            foreach (var argument in type.GetGenericArguments().Where(a => !a.IsConstructedGenericType && game.Contains(a.Assembly)))
                Assert.True(exposed.Contains(argument), type + " is closed over " + argument + ", which is not exposed");
        }
        // A path taken by two types would make the count of distinct paths smaller than the count
        // of types.
        Assert.Equal(exposed.Count, exposed.Select(PathOf).Distinct().Count());
    }

    // The script path of a class: "CS", its namespace, its outer classes and its name.
    private static string PathOf(Type type)
    {
        // The path of VersionData does not follow from its type, so it is answered before the
        // general rule.
        if (type == typeof(VersionData)) return "CS.Korvane.VersionUpdate.VersionData";
        string name = ScriptEnvironment.ScriptName(type);
        // Works outwards, putting each outer class in front: KeyCollection of Dictionary<int,
        // float> becomes Dictionary_Int32_Single.KeyCollection. The namespace is added last, and a
        // class without one, such as ScoreController, goes straight under CS.
        for (Type? outer = Outer(type); outer != null; outer = Outer(outer)) name = ScriptEnvironment.ScriptName(outer) + "." + name;
        return "CS." + (string.IsNullOrEmpty(type.Namespace) ? string.Empty : type.Namespace + ".") + name;
    }

    private static Type? Outer(Type type)
    {
        // For a type nested in a closed generic, DeclaringType gives the open definition, without
        // the actual arguments.
        var outer = type.DeclaringType;
        // The nested type lists the outer arguments first and its own after them, so the slice
        // takes as many as the outer class has: both int and float for KeyCollection.
        if (outer is { IsGenericTypeDefinition: true } && type.IsConstructedGenericType)
            return outer.MakeGenericType(type.GetGenericArguments()[..outer.GetGenericArguments().Length]);
        // A type that is not nested gives null here, which ends the loop in PathOf.
        return outer;
    }

    private static T Made<T>(Action<T>? set = null)
        where T : Component, new()
    {
        // Puts the component on a new scene object named after its type. set runs after the add,
        // so it changes the component before the script sees it, as SortingOrder = 4 does in the
        // Renderer row.
        var component = new SceneObject(typeof(T).Name).AddComponent<T>();
        set?.Invoke(component);
        return component;
    }
}
