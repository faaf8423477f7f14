/*
 * Checks that a Lua script can start a scale tween and a path tween with completion callbacks. The
 * inline script's Play function receives both components, and each callback sets a Lua global that
 * the test polls while it steps frames.
 */
using Client.Tests.Script;
using Engine;

namespace Client.Tests.UI.Tween;

/// <summary>The tween operations the scripts call, through the binding.</summary>
[Collection("Engine")]
public sealed class TweenScriptTests
{
    [Fact]
    public void A_script_plays_a_scale_tween_and_a_path_tween_and_hears_their_completion()
    {
        const string main = """
            function Play(scale, path)
              scale:PlayForwardByLua(1, 2, function() scaled = true end)
              path:AddPosition(0, 0)
              path:AddPosition(30, 40)
              path:PlayForwardByLua(0.1, function() walked = true end)
            end
            """;
        // The Init script supplies empty Update and LateUpdate functions, so only Play does any
        // work.
        using var host = new ScriptHost(new Dictionary<string, string> { ["TLua/Script/Init"] = "function Update() end function LateUpdate() end", ["TLua/Logic/LuaMain"] = main });
        host.Start();
        var scale = new SceneObject("S").AddComponent<CCTweenScale>();
        scale.ScaleTime = 0.1f;
        var walker = new SceneObject("W");
        walker.AddComponent<Engine.UI.RectTransform>();
        var path = walker.AddComponent<CCTweenBezier>();
        // The component is added without a layout, so its rectTransform is assigned by hand before
        // the script plays the path.
        path.rectTransform = walker.GetComponent<Engine.UI.RectTransform>();
        host.Lua.CallLuaFunction("Play", scale, path);
        // Both runs last 0.1 s, about 5 frames, well within the limit of 20.
        Assert.True(host.Fixture.StepUntil(() => host.Eval("scaled") is true && host.Eval("walked") is true, 20));
        Assert.Equal(new System.Numerics.Vector3(2, 2, 0), scale.Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector2(30, 40), walker.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition);
    }
}
