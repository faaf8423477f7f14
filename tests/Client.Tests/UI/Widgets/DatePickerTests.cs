/*
 * Tests the year and month wheels of the date picker by simulating drags and reading their labels.
 * The chosen year and month are static values shared by all wheels, so a test sets or seeds them
 * before it checks a step. Wheel builds a picker with eight labels, and Drag moves a touch over
 * three frames.
 */
using System.Numerics;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class DatePickerTests
{
    /// <summary>
    /// The mode is passed only as the object's name, so that name decides whether the wheel shows
    /// years or months. The labels exist before the object is activated, so the picker finds them
    /// when it wakes.
    /// </summary>
    private static (DatePicker Picker, Text[] Items, DatePickerMove Move) Wheel(WidgetFixture f, string mode, float y = 0)
    {
        var wheel = f.Rect(mode, new Vector2(100, 300), new Vector2(0, y), active: false).SceneObject;
        var items = new Text[8];
        for (int i = 0; i < items.Length; i++) items[i] = WidgetFixture.Rect(i.ToString(), wheel.Transform, new Vector2(100, 30)).SceneObject.AddComponent<Text>();
        var picker = wheel.AddComponent<DatePicker>();
        var move = wheel.AddComponent<DatePickerMove>();
        wheel.AddComponent<Image>();
        wheel.SetActive(true);
        return (picker, items, move);
    }

    [Fact]
    public void YearWheelLabelsFromTheSharedYearAndStepsWithinItsBounds()
    {
        using var f = new WidgetFixture();
        f.Platform.UtcOffset = TimeSpan.Zero;
        f.Platform.ClockUtc = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var (_, items, _) = Wheel(f, "year");
        f.Step();
        // The shared year starts at the clock's year minus 3. Label 0 shows that value plus 3 and
        // label 2 shows it plus 1, giving 2024 and 2022.
        Assert.Equal(2021, DatePicker.yearValue);
        Assert.Equal("2024", items[0].Value);
        Assert.Equal("2022", items[2].Value);
        // Out of the bounds 1970..2019: hidden.
        Assert.False(items[0].SceneObject.ActiveSelf);

        // At the upper bound a downward drag does nothing; an upward one steps down into range.
        DatePicker.yearValue = DatePicker.yearMaxValue;
        Drag(f, -6);
        Assert.Equal(2019, DatePicker.yearValue);
        Drag(f, 6);
        Assert.Equal(2018, DatePicker.yearValue);
        Assert.Equal("2021", items[0].Value);
        Assert.False(items[0].SceneObject.ActiveSelf);
        Assert.True(items[2].SceneObject.ActiveSelf);

        // A move below 5 units in one frame steps nothing (the labels are still refreshed).
        Drag(f, 4);
        Assert.Equal(2018, DatePicker.yearValue);
        DatePicker.yearValue = DatePicker.yearMinValue;
        Drag(f, 6);
        Assert.Equal(1970, DatePicker.yearValue);
    }

    [Fact]
    public void MonthLabelsWrapThroughTwelveWhicheverWayTheCounterRuns()
    {
        using var f = new WidgetFixture();
        var (picker, items, _) = Wheel(f, "month");
        f.Step();
        DatePicker.monthValue = 1;
        picker.UpdateTime();
        // Month labels count upwards as counter + 4 + index, wrapped at twelve: 1 + 4 + 0 = 5 for
        // the first and 1 + 4 + 7 = 12 for the last.
        Assert.Equal("05", items[0].Value);
        Assert.Equal("12", items[7].Value);
        // Many steps down: the labels still run 01..12 and follow the counter.
        DatePicker.monthValue = -20;
        picker.UpdateTime();
        // C# keeps the sign of a remainder, so -16 % 12 is -4. Adding 12 and taking the remainder
        // again gives 8, the label "08".
        int d = ((0 - 20 + 4) % 12 + 12) % 12;
        Assert.Equal(d.ToString("00"), items[0].Value);
        Assert.All(items, t => Assert.InRange(int.Parse(t.Value), 1, 12));
        // A drag steps the month counter by one per frame.
        DatePicker.monthValue = 3;
        Drag(f, 10);
        Assert.Equal(4, DatePicker.monthValue);
    }

    [Fact]
    public void ADragRefreshesOnlyTheWheelThatWokeLast()
    {
        using var f = new WidgetFixture();
        f.Platform.UtcOffset = TimeSpan.Zero;
        f.Platform.ClockUtc = new DateTime(2010, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // The wheels are 300 high and centred at -200 and 150, so they do not overlap and the drag
        // touches only the month wheel.
        var month = Wheel(f, "month", -200);
        var year = Wheel(f, "year", 150);
        f.Step();
        Assert.Same(year.Picker, DatePicker.Singleton);
        string before = month.Items[0].Value;
        Drag(f, 6, at: WidgetFixture.At(0, -200));
        // The month counter steps from the clock's June to 7, yet the month labels stay as they
        // were, because the refresh goes to the Singleton, here the year wheel.
        Assert.Equal(7, DatePicker.monthValue);
        Assert.Equal(before, month.Items[0].Value);
        Assert.Equal(150, year.Move.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The whole distance is covered in one frame and the release happens at the same point, so one
    /// drag can cause at most one step.
    /// </summary>
    private static void Drag(WidgetFixture f, float dy, Vector2? at = null)
    {
        var start = at ?? WidgetFixture.At(0, 0);
        f.Touch(0, start, true);
        f.Step();
        f.Touch(0, start + new Vector2(0, dy), true);
        f.Step();
        f.Touch(0, start + new Vector2(0, dy), false);
        f.Step();
    }
}
