/*
 * Tests which classes, members and services scripts can reach by name, and how script routines
 * run. Most tests start a ScriptHost through Started, whose optional main script leaves globals
 * behind, and then evaluate Lua expressions in it or pass C# objects in through a function
 * compiled with Lua's load. The service test builds its own host, because it adds and initialises
 * services before the start. What must stay out of reach is expected to read as nil, not to raise
 * an error.
 */
using Common;
using Engine;

namespace Client.Tests.Script;

/// <summary>What the scripts can reach by name, what they cannot, and the base library's routines and service lookup.</summary>
[Collection("Engine")]
public class ExposureTests
{
    private const string Init = "TLua/Script/Init";
    private const string Main = "TLua/Logic/LuaMain";

    /// <summary>Script paths of listed classes; each must name the class itself.</summary>
    public static TheoryData<string, Type> Reachable => new()
    {
        { "CS.Common.Asset", typeof(Asset) },
        { "CS.Common.AssetSign", typeof(AssetSign) },
        { "CS.Common.Assets", typeof(Assets) },
        { "CS.Common.AssetsManager", typeof(AssetsManager) },
        { "CS.Common.Event", typeof(Event) },
        { "CS.Common.EventListener", typeof(EventListener) },
        { "CS.Common.IPoolEnable", typeof(IPoolEnable) },
        { "CS.Common.LocalizationManager", typeof(LocalizationManager) },
        { "CS.Common.LuaEventListener", typeof(LuaEventListener) },
        { "CS.Common.StageManager", typeof(StageManager) },
        { "CS.Common.StageManager.StageCreateConfig", typeof(StageManager.StageCreateConfig) },
        { "CS.Common.UIEventListener", typeof(UIEventListener) },
        { "CS.Common.UIManager", typeof(UIManager) },
        { "CS.Common.Window", typeof(Window) },
        { "CS.Korvane.GlobalConst", typeof(Korvane.GlobalConst) },
        { "CS.Korvane.Manager.TimeManager", typeof(Korvane.Manager.TimeManager) },
        { "CS.Korvane.VersionUpdate.VersionData", typeof(VersionData) },
        { "CS.PbProtocol.ClientInfo", typeof(PbProtocol.ClientInfo) },
        { "CS.PbProtocol.DbServiceData", typeof(PbProtocol.DbServiceData) },
        { "CS.Korvane.ECS.Entity", typeof(Korvane.ECS.Entity) },
        { "CS.Korvane.ECS.GameCore.WorldContext", typeof(Korvane.ECS.GameCore.WorldContext) },
        { "CS.Korvane.ECS.GameCore.WorldModule", typeof(Korvane.ECS.GameCore.WorldModule) },
        { "CS.AppParams", typeof(AppParams) },
        { "CS.QualityEnum", typeof(QualityEnum) },
        { "CS.QualityLevel", typeof(QualityLevel) },
        { "CS.OperatorController", typeof(OperatorController) },
        { "CS.VelSDK", typeof(VelSDK) },
        { "CS.VelSDKBase", typeof(VelSDKBase) },
        { "CS.Engine.SceneObject", typeof(SceneObject) },
        { "CS.Engine.Routine", typeof(Routine) },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_listed_class_is_reachable_under_its_path(string path, Type type)
    {
        using var host = Started();
        Assert.Contains(type, LuaManager.ExposedTypes);
        // A class found by name is a proxy object, of Lua type userdata; a name that leads nowhere
        // would give nil.
        Assert.Equal("userdata", host.Eval("type(" + path + ")"));
        // The proxy is the class itself: its full name comes back through the binding.
        Assert.StartsWith("ProxyType(" + type.FullName + ")", (string)host.Eval("tostring(" + path + ")")!, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_record_is_none_until_the_hot_update_stores_one()
    {
        using var host = Started();
        Assert.Null(Korvane.GlobalConst.versionData);
        Assert.Equal(true, host.Eval("CS.Korvane.GlobalConst.versionData == nil"));
        // Written from C# while the host runs: the script reads the static field anew, so the nil
        // seen above does not stick.
        Korvane.GlobalConst.versionData = new VersionData { LoginUrl = "http://login.example/" };
        Assert.Equal("http://login.example/", host.Eval("CS.Korvane.GlobalConst.versionData.LoginUrl"));
    }

    /// <summary>
    /// CS.VersionData is here although the class itself is exposed: it answers under
    /// CS.Korvane.VersionUpdate, and this shorter path must give nil.
    /// </summary>
    [Theory]
    [InlineData("CS.Common.Manager")]
    [InlineData("CS.Common.GameSettings")]
    [InlineData("CS.Common.SimpleMgrContainer")]
    [InlineData("CS.Common.IOCContainer")]
    [InlineData("CS.VersionData")]
    [InlineData("CS.Korvane.ECS.AI.AIWayPointSystem")]
    [InlineData("CS.System.Type")]
    public void An_unlisted_class_is_not_reachable(string path)
    {
        using var host = Started();
        Assert.Equal("nil", host.Eval("type(" + path + ")"));
    }

    [Fact]
    public void The_battle_members_scripts_must_not_use_are_hidden()
    {
        using var host = Started();
        var module = new Korvane.ECS.GameCore.WorldModule();
        // The compiled chunk stores its argument in the global Module, because Eval takes text and
        // needs a name for the object. The handle can be released after the call, as the global
        // remains.
        var set = (Engine.Scripting.ScriptFunction)host.Lua.CallLuaFunction("load", "Module = ...")![0]!;
        set.Call([module]);
        set.Release();

        // Members of the module and its context that scripts use are there; the hidden ones are not.
        Assert.Equal(true, host.Eval("Module.GetSingleEntity ~= nil"));
        Assert.Equal(true, host.Eval("Module.context.CreateEntity ~= nil"));
        Assert.Equal(true, host.Eval("Module.context.OnSystemChanged ~= nil"));
        Assert.Equal(true, host.Eval("Module.isActive == nil"));
        Assert.Equal(true, host.Eval("Module.context.GetSystem == nil"));
        Assert.Equal(true, host.Eval("Module.context.CreateEntityNoComponent == nil"));
        // In C# the flag exists and is true, so the nil above comes from the script binding and
        // not from a missing or false value.
        Assert.True(module.isActive);
    }

    /// <summary>Scripts can hand the viewed actor's component another camera and camera helper, and take them away.</summary>
    [Fact]
    public void Scripts_write_the_camera_and_the_helper_of_the_main_camera_component()
    {
        using var host = Started();
        var component = new Korvane.ECS.GameCore.MainCameraComponent();
        var cameraObject = new SceneObject("Spectator Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var helper = cameraObject.AddComponent<CameraHelper>();
        // Assigns both fields from its arguments, so the same function serves to set them and,
        // called with null, to clear them.
        var set = (Engine.Scripting.ScriptFunction)host.Lua.CallLuaFunction("load", "local c, cam, h = ... c.mainCamera = cam c.cameraHelper = h")![0]!;
        set.Call([component, camera, helper]);
        Assert.Same(camera, component.mainCamera);
        Assert.Same(helper, component.cameraHelper);
        set.Call([component, null, null]);
        set.Release();
        Assert.Null(component.mainCamera);
        Assert.Null(component.cameraHelper);
    }

    [Fact]
    public void Scripts_find_the_services_they_may_use_and_nothing_else()
    {
        using var host = new ScriptHost(new Dictionary<string, string> { [Init] = "function Update() end function LateUpdate() end", [Main] = "" });
        var settings = host.Fixture.Add<GameSettings>();
        host.Fixture.Add<StageManager>();
        // This order, services first and then the host, is why the test does not call Started,
        // which starts the host at once.
        Assert.True(host.Fixture.InitServices());
        host.Start();
        Assert.Same(Manager.Get<StageManager>(), host.Eval("GetService('StageManager')"));
        Assert.Same(Manager.Get<AssetsManager>(), host.Eval("GetService('AssetsManager')"));
        Assert.NotNull(settings);
        // GameSettings was added above, so nil here means that the lookup refuses the name, not
        // that the service is missing. A nil name also gives nil and no error.
        Assert.Null(host.Eval("GetService('GameSettings')"));
        Assert.Null(host.Eval("GetService('LuaManager')"));
        Assert.Null(host.Eval("GetService(nil)"));
    }

    [Fact]
    public void A_script_routine_waits_frames_and_scaled_seconds_on_the_script_host()
    {
        using var host = Started("""
            Steps = {}
            function Wait(tag, seconds)
              Steps[#Steps + 1] = tag .. " start"
              coroutine.yield()
              Steps[#Steps + 1] = tag .. " next frame"
              coroutine.yield(seconds)
              Steps[#Steps + 1] = tag .. " after " .. seconds
            end
            function Joined() return table.concat(Steps, "; ") end
            function Fail() coroutine.yield() error("routine broke") end
            """);
        var handle = host.Lua.CallLuaFunction("StartRoutine", host.Eval("Wait"), "a", 0.5)![0];
        Assert.IsType<Routine>(handle);
        // The body runs up to its first yield inside StartRoutine, so the first entry is there
        // before any frame has passed.
        Assert.Equal("a start", host.Eval("Joined()"));
        string Joined() => (string)host.Eval("Joined()")!;
        Assert.True(host.Fixture.StepUntil(() => Joined() == "a start; a next frame", 2), Joined());
        double resumed = Time.TimeAsDouble;
        Assert.True(host.Fixture.StepUntil(() => Joined() == "a start; a next frame; a after 0.5", 40), Joined());
        // The routine resumes on a frame, so the measured wait can miss 0.5; the tolerance of
        // 0.021 leaves room for one frame of 0.02 s.
        Assert.Equal(0.5, Time.TimeAsDouble - resumed, 0.021);

        // A stopped routine goes no further; a failing one is logged and ends.
        var second = host.Lua.CallLuaFunction("StartRoutine", host.Eval("Wait"), "b", 0.1)![0];
        // Stopped after its first step has already run, so "b start" is still the last entry after
        // 20 frames.
        host.Lua.CallLuaFunction("StopRoutine", second);
        host.Fixture.Step(20);
        Assert.EndsWith("b start", Joined(), StringComparison.Ordinal);
        host.Fixture.ExpectError("routine broke");
        // Fail yields before it raises, so StartRoutine returns normally and the error comes up in
        // a later frame, where it is logged and not thrown to a caller.
        host.Lua.CallLuaFunction("StartRoutine", host.Eval("Fail"));
        host.Fixture.Step(3);
        Assert.True(host.Fixture.Logged(LogType.Exception, "routine broke"));
    }

    private static ScriptHost Started(string main = "")
    {
        // The main text runs as the LuaMain script, so functions it defines globally, such as
        // Wait, can be named in Eval after the start. The caller owns the returned host and
        // disposes it.
        var host = new ScriptHost(new Dictionary<string, string> { [Init] = "function Update() end function LateUpdate() end", [Main] = main });
        host.Start();
        return host;
    }
}
