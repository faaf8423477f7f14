/*
 * Follows the launcher from start-up into the battle: the services it registers, the stage sign
 * given to loaded assets, the pool rows reserved for a battle, and the stop when no catalogue can
 * be read. The first three tests go through Boot, while the last adds the Startup component
 * itself, because that start has to fail. Services and the asset store are reached through static
 * members, so each test creates a host of its own and disposes it at the end.
 */
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.AssetLayer;

[Collection("Engine")]
public sealed class LauncherContentTests
{
    [Fact]
    public void Start_up_reads_the_built_content_and_registers_the_asset_services()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var assets = Manager.Get<AssetsManager>()!;
        Assert.Equal(1, assets.ParserCount);
        Assert.Contains("LoadingWindow", assets.Load<TextAsset>("Profile/Window")!.Text);
        Assert.NotNull(Manager.Get<IInstantiateManager>());
        Assert.NotNull(Manager.Get<AudioManager>());
        var recycler = Manager.Get<PrefabRecycler>()!;
        Assert.Equal(0, recycler.asyncLoadingCounter);
        Assert.Equal("PrefabBin", recycler.Bin!.Name);
    }

    [Fact]
    public void Loads_made_while_the_battle_stage_is_current_belong_to_the_battle()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var assets = Manager.Get<AssetsManager>()!;
        var stages = Manager.Get<StageManager>()!;
        // The store opened before the stage manager was registered and took it on a later load.
        Assert.Same(stages, Assets.stageManager);
        Assert.NotEqual("BattleStage", stages.GetCurrentStageName());

        assets.Load<TextAsset>("Profile/Window");
        // Last picks the newest entry, since one path can be in the store more than once, as the
        // load in the battle stage shows.
        var outside = Assets.assets.Last(a => a.fileItem?.relativePath == "Profile/Window");
        Assert.Equal(AssetSign.Common, outside.sign);

        stages.SwitchToStage(Korvane.GlobalConst.BattleStage, null);
        // The switch is not complete when the call returns, so frames are stepped until the stage
        // is current; only then do loads carry the battle's sign.
        Assert.True(client.StepUntil(() => stages.GetCurrentStageName() == "BattleStage", 10));
        Assert.Equal(AssetSign.Ingame, Assets.GetSign());
        assets.Load<TextAsset>("Profile/Window");
        var inside = Assets.assets.Last(a => a.fileItem?.relativePath == "Profile/Window");
        // The same path under another sign gets its own entry, which lets the battle's copy be
        // unloaded without touching the common one.
        Assert.NotSame(outside, inside);
        Assert.Equal(AssetSign.Ingame, inside.sign);

        Assets.Unload(AssetSign.Ingame);
        Assert.True(inside.IsClean);
        Assert.False(outside.IsClean);
        // Released twice, once for each of the two loads above.
        assets.Release("Profile/Window");
        assets.Release("Profile/Window");
    }

    [Fact]
    public void The_battle_pre_load_reserves_the_rows_of_the_table_store()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var rows = Manager.Get<ProfileManager>()!.GetEnterBattlePoolDatas();
        Assert.NotEmpty(rows);
        var reports = new List<int>();
        AssetsPool.Instance.LoadAsyncFromExcel(reports.Add);
        Assert.True(client.StepUntil(() => reports.Count > 0, 100));
        // Exactly one report, carrying the full row count; collecting into a list also reveals
        // partial or repeated reports.
        Assert.Equal(new[] { rows.Count }, reports);
        foreach (var row in rows) Assert.True(AssetsPool.Instance.pools.ContainsKey(row.path), row.path);
    }

    [Fact]
    public void Start_up_without_a_catalogue_stops_with_an_error_instead_of_entering_the_game()
    {
        using var client = new ClientTestHost();
        client.ExpectError("Linux LoadFromFile failed.");
        client.ExpectError("bundle manifest not exist.");
        client.ExpectError("Start-up stopped: the content catalogue could not be read.");
        client.ExpectError("atlas config not exist"); // nothing can be read
        AppParams.OpenDlc = false;
        // Nothing creates this folder, so the manifest cannot be found. It is set before the
        // Startup component is added, so the launcher starts with it in place.
        Application.PackagedContentPath = Path.Combine(client.DataPath, "no-content");
        var launcher = new SceneObject("Entry").AddComponent<Startup>();
        Assert.True(client.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.Failed, 200));
        // Twenty further steps show that Failed is a final phase and not one the launcher moves on
        // from.
        client.Step(20);
        Assert.Equal(AppLauncher.StartupPhase.Failed, launcher.Phase);
        Assert.True(client.Logged(LogType.Error, "bundle manifest not exist."));
        Assert.True(client.Logged(LogType.Error, "Start-up stopped: the content catalogue could not be read."));
        // The program stays on the reason until the player closes it.
        Assert.False(Application.QuitRequested);
        Assert.Equal("the content catalogue could not be read", launcher.StopReason);
        Assert.Equal(AppLauncher.StopMessage("the content catalogue could not be read"), launcher.GetComponent<ScreenLabel>()!.Text);
    }
}
