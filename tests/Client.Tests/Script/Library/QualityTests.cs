using Engine;
using Korvane;
using TestSupport;

namespace Client.Tests.Script.Library;

/// <summary>The graphics quality a script or the settings screen chooses, applied to the engine and stored.</summary>
[Collection("Engine")]
public sealed class QualityTests : IDisposable
{
    private readonly ClientTestHost _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(QualityEnum.NONE, 45, 100, 1)]
    [InlineData(QualityEnum.LOW, 45, 100, 1)]
    [InlineData(QualityEnum.MIDDLE, 60, 200, 3)]
    [InlineData(QualityEnum.HEIGTH, 60, 600, 5)]
    public void Each_quality_sets_frame_rate_detail_limit_and_level_keeps_the_window_and_is_stored(QualityEnum quality, int frameRate, int lod, int level)
    {
        // A 1600 x 900 window on a larger display: no quality asks the window for another size or
        // for the whole display, and aiming works from the window's real centre.
        Util.nativeResolution = new Resolution { Width = 2560, Height = 1440 };
        Screen.SetActualSize(1600, 900);
        var asked = new List<(int, int, bool)>();
        Screen.ResolutionRequested += (w, h, full) => asked.Add((w, h, full));
        Util.SetQuality(quality);
        Assert.Equal((frameRate, lod, level), (Application.TargetFrameRate, QualitySettings.GlobalMaximumLod, QualitySettings.GetQualityLevel()));
        Assert.Empty(asked);
        Assert.Equal((1600, 900, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal(new System.Numerics.Vector2(800, 450), Korvane.ECS.GameCore.GameCoreUtil.ScreenCenter);
        Assert.Equal(quality, GlobalConst.CurQuality);
        Assert.Equal((int)quality, Preferences.GetInt("graphicSetting"));
    }

    [Fact]
    public void Game_entry_records_the_screen_resolution_and_the_screen_centre_aiming_works_from()
    {
        _f.Boot();
        Assert.Equal((Screen.CurrentResolution.Width, Screen.CurrentResolution.Height), (Util.nativeResolution.Width, Util.nativeResolution.Height));
        Assert.Equal(new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), Korvane.ECS.GameCore.GameCoreUtil.ScreenCenter);
    }
}
