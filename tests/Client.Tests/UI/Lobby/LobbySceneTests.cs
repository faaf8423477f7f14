/*
 * Boots a client, switches it to the lobby stage and checks what the Lua lobby scripts do there.
 * The test first sets the stored and the current content version, then enters the stage, follows
 * the upgrade tip until it is inactive, and last hands the coin and the walker to the scripts'
 * pick handler through Run. The order matters: the version has to be in place before the stage
 * switch, because the tip comes up on entering the lobby.
 */
using Common;
using Engine;
using Engine.UI;
using Korvane;
using TestSupport;

namespace Client.Tests.UI.Lobby;

/// <summary>The lobby scripts' taps on the lobby scene and the upgrade tip, on a booted client in the lobby stage.</summary>
[Collection("Engine")]
public sealed class LobbySceneTests
{
    /// <summary>
    /// Compiles the chunk with Lua's own load, calls the function that gives and returns its first
    /// result, or null if there is none. The function handle is released in the finally block, so a
    /// chunk that raises an error does not leak it.
    /// </summary>
    private static object? Run(string chunk)
    {
        var loaded = Manager.Get<LuaManager>()!.CallLuaFunction("load", chunk);
        var function = Assert.IsType<Engine.Scripting.ScriptFunction>(loaded![0]);
        try
        {
            return function.Call(null)?.FirstOrDefault();
        }
        finally
        {
            function.Release();
        }
    }

    [Fact]
    public void A_new_content_version_brings_the_upgrade_tip_once_and_taps_on_the_walker_and_the_coin_answer()
    {
        using var client = new ClientTestHost();
        client.Boot();
        Preferences.DeleteKey("Lobby_SeenVersion");
        GlobalConst.versionData = new VersionData { AppVersion = "1.0.0", SourceVersion = "1.0.0.7" };
        Manager.Get<StageManager>()!.SwitchToStage(GlobalConst.LobbyStage, null);
        var ui = Manager.Get<UIManager>()!;
        Assert.True(client.StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed() && SceneObject.Find("LobbyScene") != null, 400), "the lobby");
        var view = ui.GetWindow("LobbyWindow")!.gameObject!.Transform;

        // The tip slides in and fades in over the lobby, blinks, and is put away after its time.
        var tip = view.Find("UpgradeTips(Clone)") ?? view.Find("UpgradeTips");
        Assert.NotNull(tip);
        Assert.Equal("已更新到版本 1.0.0.7", tip!.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.True(tip.SceneObject.GetComponent<Engine.Animation>()!.IsPlaying);
        Assert.Equal("1.0.0.7", Preferences.GetString("Lobby_SeenVersion"));
        // Half a second covers the slide, which has to end exactly at the anchor's zero position.
        client.Host.StepSeconds(0.5f);
        Assert.Equal(System.Numerics.Vector2.Zero, tip.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.True(client.StepUntil(() => !tip.SceneObject.ActiveSelf, 400), "the tip stays");
        Assert.Equal(false, Run("return require('Logic.Lobby.LobbyScene').OfferUpgradeTip(GetService('UIManager'):GetWindow('LobbyWindow'))"));

        // A tap on the walker names the player; one on the coin speeds its turning for a while.
        var lobby = SceneObject.Find("LobbyScene")!.Transform;
        var clip = lobby.Find("Coin")!.SceneObject.GetComponent<Lui.LMovieClip>()!;
        // The rate is read before the tap, so the check for three times the rate and the later
        // return to normal do not depend on the prefab's number.
        float fps = clip.fps;
        Run("local S = require('Logic.Lobby.LobbyScene'); local w = GetService('UIManager'):GetWindow('LobbyWindow'); "
            + "S.OnPick(w, nil, CS.Engine.SceneObject.Find('LobbyScene').Transform:Find('Coin').SceneObject)");
        Assert.Equal(fps * 3, clip.fps);
        Assert.Equal("金币转得更快了", view.Find("Status")!.SceneObject.GetComponent<Text>()!.Value);
        client.Host.StepSeconds(2.5f);
        Assert.Equal(fps, clip.fps);
        Run("local S = require('Logic.Lobby.LobbyScene'); local w = GetService('UIManager'):GetWindow('LobbyWindow'); "
            + "S.OnPick(w, nil, CS.Engine.SceneObject.Find('LobbyScene').Transform:Find('LobbyPlayer').SceneObject)");
        Assert.EndsWith("点击“匹配”开始战斗", view.Find("Status")!.SceneObject.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.NotNull(lobby.Find("LobbyPlayer")!.SceneObject.GetComponent<Collider>());
        Assert.Empty(client.UnexpectedErrors);
    }
}
