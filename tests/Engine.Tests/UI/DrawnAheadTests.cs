using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Interface made at a loading moment and first drawn at a busy one (a window's view made ahead,
/// a pooled copy of a template): once given room, its first frame on screen allocates nothing.
/// </summary>
public class DrawnAheadTests
{
    private const string LongName = "<color=#00a8ff>A rather long player name</color>";

    // The fewest bytes the frame that first draws one of the objects allocated: each is shown
    // once, so a cost of the first draw shows in every one, the runtime's own now and then in one.
    private static long FirstDraw(UIFixture ui, IReadOnlyList<SceneObject> objects)
    {
        long fewest = long.MaxValue;
        foreach (var obj in objects)
        {
            obj.SetActive(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui.Step();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            obj.SetActive(false);
            ui.Step();
        }
        return fewest;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_hidden_panel_is_first_drawn_without_allocating_when_prepared_ahead(bool prepared, bool allocatesNothing)
    {
        using var ui = new UIFixture();
        var panels = new List<SceneObject>();
        for (int p = 0; p < 3; p++)
        {
            var panel = UIFixture.Rect("Panel" + p, ui.Root.Transform, new Vector2(700, 400)).SceneObject;
            panel.AddComponent<HorizontalLayoutGroup>();
            for (int i = 0; i < 12; i++)
            {
                var cell = UIFixture.Add<Image>("Cell" + i, panel.Transform, new Vector2(40, 40));
                UIFixture.Add<Text>("Label", cell.Transform, new Vector2(40, 40)).Value = LongName;
            }
            panel.SetActive(false);
            if (prepared) CanvasManager.Prepare(panel);
            panels.Add(panel);
        }
        ui.Step(3);
        Assert.Equal(allocatesNothing, FirstDraw(ui, panels) == 0);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_copy_of_a_text_given_room_draws_a_long_name_first_without_allocating(bool room, bool allocatesNothing)
    {
        using var ui = new UIFixture();
        var template = UIFixture.Add<Text>("Template", ui.Root.Transform, new Vector2(400, 40));
        template.SceneObject.SetActive(false);
        if (room) template.ReserveCharacters(32);
        var copies = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var copy = SceneObject.Instantiate(template.SceneObject, ui.Root.Transform);
            copy.GetComponent<Text>()!.Value = LongName;
            copies.Add(copy);
        }
        ui.Step(3);
        Assert.Equal(allocatesNothing, FirstDraw(ui, copies) == 0);
    }
}
