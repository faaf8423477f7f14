using System.Numerics;
using Engine.Tests.Net;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIAllocationTests
{
    [Fact]
    public void SteadyFramesWithMovingPointersAndChangingGraphicsAllocateNothing()
    {
        using var ui = new UIFixture();
        var list = UIFixture.Rect("List", ui.Root.Transform, new Vector2(400, 400));
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = false;
        for (int i = 0; i < 20; i++)
        {
            var b = UIFixture.Add<Image>("B" + i, list.Transform, new Vector2(100, 18)).SceneObject.AddComponent<Button>();
            b.Colors = ColorBlock.Default with { FadeDuration = 0 };
            UIFixture.Add<Text>("Label", b.Transform, new Vector2(100, 18)).Value = "<color=red>Item</color> " + i;
        }
        var bar = UIFixture.Add<Image>("Bar", ui.Root.Transform, new Vector2(100, 10), new Vector2(0, 250));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;

        ui.Step(3);
        for (int i = 0; i < 40; i++) Frame(ui, bar, i); // warm every path and grow every buffer
        int frame = 0;
        long bytes = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 20; i++) Frame(ui, bar, frame++);
        });
        Assert.Equal(0, bytes);
    }

    private static void Frame(UIFixture ui, Image bar, int i)
    {
        // A touch presses, drags over the buttons and lifts; the fill changes every frame.
        int phase = i % 10;
        var p = UIFixture.Centre(0, 150 - phase * 30);
        ui.Events.SetTouch(1, p, phase < 9);
        Input.SetMousePosition(UIFixture.Centre(0, phase * 20 - 100));
        bar.FillAmount = (i % 7) / 7f;
        ui.Step();
    }
}
