using System.Reflection;
using System.Text.RegularExpressions;
using Common;
using Engine;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.ProcessState;

/// <summary>
/// The two resets (the engine's, then the client's) bring the process back to where a fresh
/// program starts: after a client has signed in, played a match and left it, every static field of
/// the engine and the client holds what it holds in the same assemblies loaded afresh, whose host
/// started with the client's options and ended before anything else ran; but for the fields listed
/// below, which are meant to outlive a run.
/// </summary>
[Collection("Engine")]
public sealed partial class ResetTests
{
    // "Type.field" of the fields meant to survive the resets (a generic type without its
    // arguments), each with its reason.
    private static readonly Dictionary<string, string> Survivors = new(StringComparer.Ordinal)
    {
        // The folders: a host sets them only when it is told other ones, so they hold from run to run.
        ["Engine.Application._persistentDataPath"] = "the user data folder a host chose",
        ["Engine.Application._packagedContentPath"] = "the packaged content folder a host chose",
        // Taken once per process: the monotonic clock counts from it.
        ["Engine.Platform.MonotonicStart"] = "the origin of the monotonic clock",
        // The engine's job workers are threads that stay for the process: their ring and its state go on.
        ["Engine.JobWorkers._started"] = "the job workers run",
        ["Engine.JobWorkers._idle"] = "the job workers waiting for work",
        ["Engine.JobWorkers._head"] = "where the job workers' ring is read next",
        ["Engine.JobWorkers._ring"] = "the job workers' ring, as large as it grew",
        // Caches of what the code itself is (its types, fields and methods): the same in every run.
        ["Engine.AnimationEventDispatch.Cache"] = "animation event handlers found by type",
        ["Engine.BehaviourKind.Cache"] = "the callbacks each behaviour type has",
        ["Engine.ObjectCloner.FieldCache"] = "the fields a template clone copies, by type",
        ["Engine.ObjectCloner.StructFieldCache"] = "the fields a template clone copies, by type",
        ["Engine.Scripting.StaticOverload.Compiled"] = "compiled script calls of static methods",
        ["Common.OpenInvoker`1.Cache"] = "compiled setters, by method",
        ["Korvane.ECS.Config`3.s_componentNames"] = "a world's component names, read from its enumerations",
        ["Korvane.ECS.Config`3.s_componentTypes"] = "a world's component types, read from its enumerations",
        ["Korvane.ECS.Config`3.s_systemNames"] = "a world's system names, read from its enumerations",
        ["Korvane.ECS.Config`3.s_systemTypes"] = "a world's system types, read from its enumerations",
        ["TimeInfoController.s_clockTexts"] = "the clock's texts, made once",
        ["Korvane.Utils.NumberText.Texts"] = "the texts of numbers, made once",
        ["Korvane.Utils.NumberText.Minuses"] = "the texts of negative numbers, made once",
        ["Korvane.ECS.GameCore.SpecilContainerComponent._sharedGeneration"] = "a generation number: a container set up before a reset knows that its share went to pools that are gone",
        ["Common.AudioManager._paths"] = "the pool paths of clip names, made once",
        ["Korvane.ECS.Action.LocalEventNames.Parsed"] = "the event names cells carry, each parsed once against the code's event enumerations",
        // The closed tables of what content may name: code registers the same entries in every run,
        // some of them from type initialisers that never run again.
        ["Engine.ComponentTypes.ByName"] = "component types content may name",
        ["Engine.ComponentTypes.ByType"] = "component types content may name",
        ["Common.UIComponentNames._done"] = "the UI component names are registered",
        ["Common.WindowClasses.Factories"] = "window classes content may name",
    };

    [Fact]
    public void After_a_match_both_resets_leave_every_static_field_of_the_engine_and_the_client_as_a_fresh_program_has_it()
    {
        using (var road = new MatchRoad())
        {
            road.SignIn();
            var ui = Manager.Get<UIManager>()!;
            MatchRoad.Click(ui.GetWindow("LobbyWindow")!, "BtnMatch");
            var fight = Manager.Get<FightGame>()!;
            road.StepUntil(() => fight.localPlayer != null && ui.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the match and its HUD");
            road.Client.Step(100);
            var exit = ui.GetWindow("IngameWindow")!.gameObject!.Transform.Find("DynamicRoot/Exit")!.SceneObject;
            EventTriggerListener.Get(exit).onClick!(exit);
            road.StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed() && fight.localPlayer == null, "the lobby after the exit");
        }
        // The road's end reset both; between runs the test kit resets them once more, in this order.
        EngineRuntime.Reset();
        ClientRuntime.Reset();

        var assemblies = new[] { typeof(EngineRuntime).Assembly, typeof(ClientRuntime).Assembly };
        var now = StaticFields.Read(assemblies);
        var fresh = StaticFields.ReadFresh(assemblies.Select(a => a.Location).ToList(), StartProgram);
        var left = StaticFields.Differences(fresh, now).Where(d => !Survivors.ContainsKey(Generic(d[..d.IndexOf(": ", StringComparison.Ordinal)]))).ToList();
        Assert.True(left.Count == 0, left.Count + " static fields differ from a fresh program's after the resets:\n" + string.Join("\n", left));
        // A survivor that no longer exists is taken off the list.
        var fields = now.Keys.Select(Generic).ToHashSet(StringComparer.Ordinal);
        var gone = Survivors.Keys.Where(k => !fields.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "no such fields: " + string.Join(", ", gone));
    }

    // A program's start in the fresh assemblies: a headless host told the client's options, as every client host is.
    private static IDisposable StartProgram(IReadOnlyList<Assembly> fresh)
    {
        var engine = fresh.Single(a => a.GetName().Name == "Engine");
        var client = fresh.Single(a => a.GetName().Name == "Client");
        var options = Activator.CreateInstance(engine.GetType("Engine.HostOptions", throwOnError: true)!)!;
        client.GetType("Common.ClientHostOptions", throwOnError: true)!.GetMethod(nameof(ClientHostOptions.Configure))!.Invoke(null, [options]);
        return (IDisposable)Activator.CreateInstance(engine.GetType("Engine.HeadlessHost", throwOnError: true)!, [options])!;
    }

    // "Type`1[Args].field" as "Type`1.field".
    private static string Generic(string field)
    {
        string previous;
        do
        {
            previous = field;
            field = Arguments().Replace(field, "");
        }
        while (field != previous);
        return field;
    }

    [GeneratedRegex(@"\[[^\[\]]*\]")]
    private static partial Regex Arguments();
}
