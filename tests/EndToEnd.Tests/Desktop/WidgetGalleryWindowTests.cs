using Common;
using Engine;
using Engine.Raylib;
using TestSupport;
using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// The widget gallery in a real window (a private virtual X server when there is no display): the
/// launcher starts on the built content, the gallery is opened from the window table, and the
/// last frame is judged by its screenshot. Set WIDGET_GALLERY_SCREENSHOT to a file path to keep it.
/// </summary>
[Collection("Engine")]
public sealed class WidgetGalleryWindowTests
{
    private const int Width = 1136;
    private const int Height = 640;

    [Fact]
    public void TheGalleryDrawsItsCardsInAWindow()
    {
        using var scope = new WindowTestScope("gallery-window", "1280x800x24");
        string shot = scope.File("gallery.png");
        Opener? opener = null;
        try
        {
            var options = Common.ClientHostOptions.Configure(new HostOptions
            {
                Width = Width,
                Height = Height,
                MaxFrames = 360,
                ScreenshotPath = shot,
                PersistentDataPath = scope.Folder,
                PackagedContentPath = ClientTestHost.BuiltContent,
                BuiltinPath = Path.Combine(AppContext.BaseDirectory, "Builtin"),
            });
            int rc = RaylibHost.Run(options, () =>
            {
                ClientRuntime.Reset();
                AppParams.OpenDlc = false;
                Application.PackagedContentPath = ClientTestHost.BuiltContent;
                var entry = new SceneObject("Entry");
                var launcher = entry.AddComponent<Startup>();
                var obj = new SceneObject("GalleryOpener");
                obj.KeepAcrossScenes();
                opener = obj.AddComponent<Opener>();
                opener.Launcher = launcher;
            });
            Assert.Equal(0, rc);
            Assert.True(opener!.Opened, "the gallery was not opened");
            Assert.True(File.Exists(shot), "no screenshot");
            string? keep = Environment.GetEnvironmentVariable("WIDGET_GALLERY_SCREENSHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
            Check(shot);
        }
        finally
        {
            ClientRuntime.Reset();
            AppParams.OpenDlc = true;
        }
    }

    /// <summary>Opens the gallery once the launcher has entered the game and its first stage.</summary>
    private sealed class Opener : Behaviour
    {
        public Startup? Launcher;
        public bool Opened;

        protected override void Update()
        {
            if (Opened || Launcher == null || Launcher.Phase != AppLauncher.StartupPhase.GameEntered) return;
            if (Manager.Get<StageManager>() is not { } stages || stages.Stages.Count == 0) return;
            Opened = Manager.Get<UIManager>()?.CreateWindow(WidgetGalleryWindow.WindowName, true, null) is WidgetGalleryWindow;
        }
    }

    private static void Check(string shot)
    {
        var image = RaylibApi.LoadImage(shot);
        try
        {
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);
            // Screen (top-left origin) of a point in reference units from the centre (y up); the window is the reference size.
            Raylib_cs.Color At(float x, float y) => RaylibApi.GetImageColor(image, (int)(Width / 2 + x), (int)(Height / 2 - y));
            var night = At(-339, 0); // the gap between the first two cards
            Assert.True(night.R < 30 && night.G < 40 && night.B < 55 && night.B > night.R, $"gallery background {night}");
            var card = At(-552, 184);
            Assert.True(card.B > card.R && card.R > 20 && card.B > 45 && card.B < 90, $"first card {card}");
            // The tiled image's bands: the accent frame colour appears in the first card.
            int accent = 0;
            for (int y = 45; y < 225; y++)
            {
                for (int x = 10; x < 220; x++)
                {
                    var c = RaylibApi.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 120 && c.G < 190 && c.B < 80) accent++;
                }
            }
            Assert.True(accent > 200, $"only {accent} accent pixels in the tiled image's card");
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }
}
