/*
 * Checks how OperatorController.Start combines comma-separated sensitivity lists from the
 * configuration table with stored preferences. Started writes the rows a test asks for, loads the
 * table and only then starts the controller. One test feeds many forms of the initial list; the
 * other stores preferences first and looks at the bounds.
 */
using Engine;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>The control settings' start over game configuration rows of the test's own.</summary>
[Collection("Engine")]
public sealed class ControlSettingsTests
{
    private static OperatorController Started(ClientTestHost client, string? init, string? min = null, string? max = null)
    {
        var config = new GameConfig();
        // Null leaves the row out, while an empty string adds a row with an empty value; both end
        // in the built-in defaults.
        if (init != null) config.infos.Add(new GameConfigData { tblId = 1, name = "scopt_init", valueStr = init });
        if (min != null) config.infos.Add(new GameConfigData { tblId = 2, name = "scopt_min", valueStr = min });
        if (max != null) config.infos.Add(new GameConfigData { tblId = 3, name = "scopt_max", valueStr = max });
        TableAssets.Start(client, config);
        var controls = new OperatorController();
        controls.Start();
        return controls;
    }

    public static TheoryData<string?, float[]> InitLists => new()
    {
        { "0.02,,0.012", new[] { 0.02f, 0.01f, 0.012f, 0.005f } },         // an empty piece keeps its slot
        { "1,2,3,4,5,6", new[] { 1f, 2f, 3f, 4f } },                        // pieces past the fourth are ignored
        { "0.5, 0.25", new[] { 0.5f, 0.25f, 0.008f, 0.005f } },
        { "x,0.3,1e-2,-", new[] { 0.015f, 0.3f, 0.01f, 0.005f } },          // unreadable pieces keep their slots
        { "", new[] { 0.015f, 0.01f, 0.008f, 0.005f } },
        { null, new[] { 0.015f, 0.01f, 0.008f, 0.005f } },                  // no row
    };

    [Theory]
    [MemberData(nameof(InitLists))]
    public void The_sensitivity_lists_fill_the_slots_they_reach(string? init, float[] slots)
    {
        using var client = new ClientTestHost();
        var controls = Started(client, init);
        Assert.Equal(slots, controls.horizontalValueInits);
        Assert.Equal(slots[0], controls.horizontalValue);   // nothing stored: the first default
        Assert.Equal(new[] { 0.03f, 0.03f, 0.03f, 0.03f }, controls.horizontalValueMax);
        Assert.Equal(0, controls.autoFire);
    }

    [Fact]
    public void Stored_values_win_and_the_bounds_in_force_are_left_alone()
    {
        using var client = new ClientTestHost();
        // Preferences must be stored before Started runs, because the controller picks them up in
        // Start.
        Preferences.SetFloat("sensitivity0", 0.05f);
        Preferences.SetInt("FireMode", 2);
        var controls = Started(client, "0.02", "0.01,0.02", "0.04");
        Assert.Equal(0.05f, controls.horizontalValue);      // used as stored, above the bound
        Assert.Equal(2, controls.autoFire);
        // Two pieces fill two slots and the rest stay 0, the minimum's default.
        Assert.Equal(new[] { 0.01f, 0.02f, 0f, 0f }, controls.horizontalValueMin);
        Assert.Equal(0.04f, controls.horizontalValueMax[0]);
        // The bounds in use stay at 0 and 0.03 although the first slots of the loaded lists now
        // hold 0.01 and 0.04.
        Assert.Equal((0f, 0.03f, 1), (controls.minhorizontalValue, controls.maxhorizontalValue, controls.mode));
    }
}
