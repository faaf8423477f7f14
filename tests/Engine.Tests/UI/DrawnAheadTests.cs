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
    public void A_prepared_panels_empty_labels_filled_later_draw_first_without_allocating(bool prepared, bool allocatesNothing)
    {
        // Labels empty until the fight fills them in (a kill tip, the clock's red form): a
        // preparation gives them room for sixteen characters, as their records have.
        using var ui = new UIFixture();
        var panels = new List<SceneObject>();
        for (int p = 0; p < 3; p++)
        {
            var panel = UIFixture.Rect("Panel" + p, ui.Root.Transform, new Vector2(700, 400)).SceneObject;
            for (int i = 0; i < 4; i++) UIFixture.Add<Text>("Label" + i, panel.Transform, new Vector2(300, 40), new Vector2(0, 50 * i));
            panel.SetActive(false);
            if (prepared) CanvasManager.Prepare(panel);
            panels.Add(panel);
        }
        ui.Step(3);
        var labels = new List<Text>();
        foreach (var panel in panels) panel.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels) label.Value = "Bot17 0''29'";
        Assert.Equal(allocatesNothing, FirstDraw(ui, panels) == 0);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Copies_prepared_for_a_list_fill_it_at_once_without_the_canvas_or_its_layout_growing(bool prepared, bool allocatesNothing)
    {
        // Lists that fill in a fight with pooled copies that were never under their canvas; each
        // list fills in a frame of its own while the ones before stay full, so each fill is the
        // most the canvas ever drew (the fewest of the three frames is taken).
        const int Copies = 24;
        using var ui = new UIFixture();
        var template = UIFixture.Add<Image>("Entry", ui.Root.Transform, new Vector2(90, 20)).SceneObject;
        UIFixture.Add<Text>("Name", template.Transform, new Vector2(90, 20)).ReserveCharacters(32);
        template.SetActive(false);
        var lists = new List<(SceneObject List, List<SceneObject> Copies)>();
        for (int l = 0; l < 3; l++)
        {
            var list = UIFixture.Rect("List" + l, ui.Root.Transform, new Vector2(100, 600), new Vector2(-200 + 200 * l, 0)).SceneObject;
            list.AddComponent<VerticalLayoutGroup>();
            list.Transform.ReserveChildren(Copies);
            var copies = new List<SceneObject>();
            for (int i = 0; i < Copies; i++) copies.Add(SceneObject.Instantiate(template, ui.Root.Transform));
            if (prepared) CanvasManager.PrepareCopies(copies[0], list.Transform, Copies);
            lists.Add((list, copies));
        }
        ui.Step(3);
        long fewest = long.MaxValue;
        foreach (var (list, copies) in lists)
        {
            foreach (var copy in copies)
            {
                copy.Transform.SetParent(list.Transform, false);
                copy.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Value = LongName;
                copy.SetActive(true);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui.Step();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(allocatesNothing == (fewest == 0), fewest + " B at the fewest in a frame that filled a list");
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
