/*
 * Gives ScriptEntryCheck maps from content path to file bytes and looks at which wanted functions
 * it finds undefined. The first test passes its own list of names to Missing and compares what
 * comes back. The second calls Check, which brings its own list and reports through a
 * BuildException, so its closing call on the repository's scripts passes simply by returning.
 */
using System.Text;
using ContentBuilder;
using ContentBuilder.Generators;

namespace Engine.Tests.Content;

/// <summary>The content build's check that the scripts define every global function the client calls by name.</summary>
public class ScriptEntryCheckTests
{
    private static SortedDictionary<string, byte[]> Scripts(params (string Path, string Text)[] files)
    {
        var all = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, text) in files) all[path] = Encoding.UTF8.GetBytes(text);
        return all;
    }

    [Fact]
    public void Global_definitions_count_in_both_forms_and_locals_and_other_files_do_not()
    {
        var files = Scripts(
            ("TLua/Logic/A.lua", "function Update(dt) end\nfunction YesOrNoPopup.ShowQuit(text) end\nNotifyPopup.Show = function() end\n  function Windows:Open() end\n"),
            ("TLua/Logic/B.lua", "local function LateUpdate() end\nlocal OnPeerMsg = function() end\n-- function OnPeerConnected() end"),
            ("Data/Json/C.lua.txt", "function OnPeerDisconnected() end"),
            ("Language/D.lua", "function OnShowBattleRuslt() end"));
        string[] wanted = ["Update", "LateUpdate", "OnPeerMsg", "OnPeerConnected", "OnPeerDisconnected", "OnShowBattleRuslt", "YesOrNoPopup.ShowQuit", "NotifyPopup.Show", "Windows.Open"];
        // The result keeps the order of the wanted list. Windows.Open counts as defined although
        // the script writes it with a colon, and leading spaces do not hide a definition.
        Assert.Equal(["LateUpdate", "OnPeerMsg", "OnPeerConnected", "OnPeerDisconnected", "OnShowBattleRuslt"], ScriptEntryCheck.Missing(files, wanted));
    }

    [Fact]
    public void The_build_fails_naming_each_missing_function_and_passes_the_sample_scripts()
    {
        var error = Assert.Throws<BuildException>(() => ScriptEntryCheck.Check(Scripts(("TLua/Logic/LuaMain.lua", "function Update() end"))));
        Assert.Contains("YesOrNoPopup.ShowQuit", error.Message);
        Assert.Contains("LuaEventListener.HandleEvent", error.Message);
        // The punctuation ties the match to a whole name; a bare "Update" would also be found
        // inside a longer one such as LateUpdate.
        Assert.DoesNotContain(": Update,", error.Message);

        string content = Path.Combine(TestSupport.RepoRoot.Path, "content");
        var shipped = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Keys are made relative to the content folder with forward slashes on each platform,
        // giving the same TLua/... form as the in-memory scripts above.
        foreach (string file in Directory.GetFiles(Path.Combine(content, "TLua"), "*.lua", SearchOption.AllDirectories))
            shipped[Path.GetRelativePath(content, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        ScriptEntryCheck.Check(shipped);
    }
}
