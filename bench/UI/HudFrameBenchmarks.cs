using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Common;
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace Bench.UI;

/// <summary>
/// One frame of the in-match HUD in a running battle-ground match of the launcher-booted client
/// on the built content: every controller the window has, eight buffs (three with icons in the
/// sample table, one of them the poison overlay's), the match clock, and the mini-map with all
/// nine gun-fire tips held while the local player walks and turns, so that the map is redrawn
/// every frame. Beside it, a whole engine frame of the same client.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Action<float> _hudFrame = null!;
    private Transform _root = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "hud-bench-" + Environment.ProcessId), BuiltinPath = Path.Combine(AppContext.BaseDirectory, "Builtin") }));
        Engine.Log.Output = TextWriter.Null;
        ClientRuntime.Reset();
        AppParams.OpenDlc = false;
        Application.PackagedContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
        var launcher = new SceneObject("Entry").AddComponent<Startup>();
        if (!_host.StepUntil(() => launcher.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.Failed, 600)
            || launcher.Phase == AppLauncher.StartupPhase.Failed
            || !_host.StepUntil(() => Manager.Get<StageManager>() is { } stages && stages.Stages.Count > 0, 600))
        {
            throw new InvalidOperationException("the client did not start on the built content");
        }

        var session = Manager.Get<FightGame>()!;
        session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1005 });
        session.StartUp();
        var local = Actor(session, 1, Vector3.Zero);
        session.localPlayer = local;
        _root = local.transformComponent!.root!;
        long now = TimeManager.GetServerTime();
        var buffs = new BuffListModel();
        foreach (int id in new[] { 601, 602, 603, 11, 12, 13, 14, 15 }) buffs.AddBuff(id, now + 3_600_000);
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, new());
        var score = new ScoreModel(EScoreType.EScoreType_BattleRoyale, 0, 0, 0, 1, 0, 0);
        var time = new TimeInfoModel(now - 60_000, now + 3_600_000, true, 30, 10, 0);
        var hud = (IngameWindow)Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, new object?[] { player, score, time, null, buffs })!;
        if (!_host.StepUntil(hud.IsShowed, 50)) throw new InvalidOperationException("the HUD did not open");

        // Tips that stay for the whole run, one per shooter around the player.
        var model = (MiniMapModel)typeof(IngameWindow).GetField("m_MiniMapModel", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(hud)!;
        model.gunFireTipsTime = float.MaxValue;
        for (int i = 0; i < 9; i++)
        {
            var p = LocalEventManager.sharedInstance.GetEventParam();
            p.eParam = Actor(session, (ulong)(10 + i), new Vector3(10 + i, 0, 10 - 2 * i));
            LocalEventManager.sharedInstance.TriggerEvent(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, p);
        }
        _hudFrame = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), hud, typeof(IngameWindow).GetMethod("Update", BindingFlags.NonPublic | BindingFlags.Instance)!);
        for (int i = 0; i < 200; i++) HudFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "HUD frame, mode 5, 8 buffs, 9 tips, map redrawn")]
    public void HudFrame()
    {
        int s = ++_step;
        _root.Position = new Vector3((s & 255) * 0.1f, 0, 0);
        _root.LocalEulerAngles = new Vector3(0, s & 255, 0);
        _hudFrame(1f / 60f);
    }

    [Benchmark(Description = "engine frame of the same client")]
    public void EngineFrame() => _host.StepFrames(1);

    private static GameEntity Actor(FightGame session, ulong index, Vector3 at)
    {
        var e = session.world!.CreateEntity(index);
        e.AddComponentByActorType(1);
        e.AddComponent(23);
        var weapon = (WeaponComponent)e.CreateComponent(32, typeof(WeaponComponent));
        weapon.weaponSkinId = 2001;
        e.AddComponent(32, weapon);
        var root = new SceneObject("Actor" + index);
        root.Transform.Position = at;
        e.transformComponent!.SetTransform(root);
        return e;
    }
}
