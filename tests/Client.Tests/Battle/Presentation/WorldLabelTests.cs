using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Battle.Presentation;

/// <summary>A name over an actor stands where its point is on the screen, and not behind a part of the UI.</summary>
[Collection("Engine")]
public sealed class WorldLabelTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_label_shows_its_text_over_the_scene_and_none_behind_a_ui_part()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>().UseMouse = false;   // keeps the canvases laid out
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var actor = new SceneObject("Name");
        actor.Transform.Position = new Vector3(0, 0, 10);                // straight ahead: the screen's middle
        var label = actor.AddComponent<WorldLabel>();
        label.text = "Bot1";
        _host.Step();
        var screen = actor.GetComponent<ScreenLabel>()!;
        Assert.Equal("Bot1", screen.Text);

        // A panel over the screen's middle, as the HUD's score strip is over a far actor.
        var canvas = new SceneObject("Hud");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var strip = new SceneObject("Strip");
        strip.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(strip).SizeDelta = new Vector2(300, 60);
        strip.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        _host.Step(2);
        Assert.Equal(string.Empty, screen.Text);

        strip.SetActive(false);
        _host.Step(2);
        Assert.Equal("Bot1", screen.Text);
    }
}
