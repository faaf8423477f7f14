using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// The desktop client: opens the window and runs the game. Exit codes: 0 after a normal run, 1
/// when no window could be opened, 2 for bad options, 3 when start-up stopped (the reason was on
/// the screen and is written to the error output).
/// </summary>
public static class Program
{
    public const int StartupStoppedExitCode = 3;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Demo) return RaylibHost.Run(options.Host, DemoScene.Build);
        if (options.GridDemo) return RaylibHost.Run(options.Host, AStarFind.GridDemoScene.Build);
        Engine.Raylib.DebugOverlay.Enabled = options.DebugOverlay;
        Engine.Raylib.DebugOverlay.SetLayerColour(Common.GameLayers.Ground, new Color(0.24f, 0.86f, 0.35f));
        Engine.Raylib.DebugOverlay.SetLayerColour(Common.GameLayers.Decorate, new Color(0.94f, 0.82f, 0.24f));
        if (options.Scene != null) return RaylibHost.Run(options.Host, () => SceneViewer.Build(options.Scene));

        Application.Version = ClientVersion.AppVersion;
        AppParams.OpenDlc = !options.NoUpdate;
        LocalUpdateServer? server = null;
        Startup? launcher = null;
        DevServer.DevServerHost? gameServers = null;
        try
        {
            int code = RaylibHost.Run(options.Host, () =>
            {
                // Set after the host has reset the client's state for this run.
                Korvane.Manager.LogManager.KeepEngineLines();
                Korvane.GlobalConst.autoMatch = options.AutoMatch;
                // The update's screen speaks the stored language from its first line.
                Korvane.GlobalConst.UseStoredLanguage();
                if (options.UpdateServer != null)
                {
                    UpdateSettings.SourceUrlOverride = options.UpdateServer;
                    Log.Info("Content update from " + options.UpdateServer);
                }
                else if (AppParams.OpenDlc)
                {
                    // The host has set the folders by now; the local server serves the packaged content's version.
                    server = LocalUpdateServer.Start();
                }
                gameServers = LocalGameServers.Start(options.LoginServer);
                launcher = StartScene.Build();
                if (options.Window != null) WindowOpener.Start(launcher, options.Window);
                if (options.Screenshots != null) RoadShots.Start(launcher, options.Screenshots);
            });
            // A run that ended before the launcher started (the window closed during the content
            // update) still leaves its lines; after a launcher's own save this adds nothing.
            Korvane.Manager.LogManager.Save();
            if (code == 0 && launcher?.StopReason is { } reason)
            {
                Console.Error.WriteLine("Start-up stopped: " + reason + ".");
                return StartupStoppedExitCode;
            }
            return code;
        }
        finally
        {
            gameServers?.Dispose();
            server?.Dispose();
        }
    }
}

/// <summary>
/// The start scene: the game's entry object, inactive, with the launcher, and the hot-update
/// driver whose success state activates it.
/// </summary>
internal static class StartScene
{
    public const string EntryObjectName = "Entry";
    public const string UpdaterObjectName = "VersionUpdate";

    /// <summary>Builds the scene; returns the launcher, which starts once the update has succeeded.</summary>
    public static Startup Build()
    {
        var entry = new SceneObject(EntryObjectName);
        entry.SetActive(false);
        var launcher = entry.AddComponent<Startup>();
        var updater = new SceneObject(UpdaterObjectName);
        VersionUpdateLayout.Build(updater.Transform);
        updater.AddComponent<ResUpdateManager>().entry = entry;
        // A developer build of the client has the developer console; the start scene carries it for the whole run.
        if (typeof(Startup).Assembly.GetType("DebugConsole") is { } console)
        {
            var tools = new SceneObject("DeveloperConsole");
            tools.KeepAcrossScenes();
            tools.AddComponent(console);
        }
        return launcher;
    }
}

/// <summary>Command-line options of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "Usage: Desktop [--width N] [--height N] [--frames N] [--screenshot FILE] [--data DIR] [--update-server URL | --no-update] [--login-server HOST:PORT] [--window NAME] [--auto-match] [--screenshots DIR] [--demo] [--grid-demo] [--scene NAME] [--debug-overlay]\n" +
        "  --width, --height    window size in pixels (default 1280 x 720)\n" +
        "  --frames N           quit after N frames\n" +
        "  --screenshot FILE    save the last frame as a PNG before quitting\n" +
        "  --data DIR           folder for stored preferences and downloaded content\n" +
        "  --update-server URL  take the content update from the update server at URL (http or https)\n" +
        "                       instead of the local one the program starts by default\n" +
        "  --no-update          skip the content update and read the packaged content\n" +
        "  --login-server HOST:PORT  sign in at this login server instead of the local login, lobby\n" +
        "                       and battle servers the program starts by default\n" +
        "  --window NAME        once the game is entered, show the window NAME of the window table\n" +
        "  --auto-match         a second after the lobby first shows, ask for a match of the mode it shows\n" +
        "                       without a click (once a run)\n" +
        "  --screenshots DIR    save a numbered picture into DIR at each step of the road: a content update\n" +
        "                       state, a launcher phase, a stage, a window shown, the first shot and hit of\n" +
        "                       a match, a kill, and F12\n" +
        "  --demo               show the rendering demo scene instead of starting the client\n" +
        "  --grid-demo          show the grid path-finding demonstration instead of starting the client\n" +
        "  --scene NAME         show the built scene NAME of the packaged content with a free camera\n" +
        "                       instead of starting the client (W/A/S/D, Q/E, right mouse button, F1)\n" +
        "  --debug-overlay      draw the colliders and the navigation mesh over the scene\n" +
        "Exit codes: 0 done, 1 no window, 2 bad options, 3 start-up stopped (the reason is shown and written out).";

    /// <summary>The host's options: the game's name, layers and shader names, then what the command line says.</summary>
    public HostOptions Host { get; } = Common.ClientHostOptions.Configure(new HostOptions());
    public bool ShowHelp { get; private set; }
    public bool Demo { get; private set; }
    public bool GridDemo { get; private set; }
    public bool NoUpdate { get; private set; }

    /// <summary>The built scene "--scene" names; null to start the client.</summary>
    public string? Scene { get; private set; }

    public bool DebugOverlay { get; private set; }

    /// <summary>The login server given with "--login-server" as host:port; null for the local servers.</summary>
    public string? LoginServer { get; private set; }

    /// <summary>The window of the window table to show once the game is entered ("--window"); null for none.</summary>
    public string? Window { get; private set; }

    /// <summary>The update server's base URL given with "--update-server"; null for the local one.</summary>
    public string? UpdateServer { get; private set; }

    /// <summary>The folder "--screenshots" names, made when missing; null for no pictures.</summary>
    public string? Screenshots { get; private set; }

    /// <summary>"--auto-match": a second after the lobby first shows, it asks for a match of the mode it shows.</summary>
    public bool AutoMatch { get; private set; }

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option {a} needs a value.");
            switch (a)
            {
                case "--width": o.Host.Width = PositiveInt(a, Next()); break;
                case "--height": o.Host.Height = PositiveInt(a, Next()); break;
                case "--frames": o.Host.MaxFrames = PositiveInt(a, Next()); break;
                case "--screenshot": o.Host.ScreenshotPath = Next(); break;
                case "--data": o.Host.PersistentDataPath = Path.GetFullPath(Next()); break;
                case "--demo": o.Demo = true; break;
                case "--grid-demo": o.GridDemo = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--debug-overlay": o.DebugOverlay = true; break;
                case "--window": o.Window = Next(); break;
                case "--no-update": o.NoUpdate = true; break;
                case "--update-server": o.UpdateServer = WebAddress(a, Next()); break;
                case "--login-server": o.LoginServer = ServerAddress(a, Next()); break;
                case "--auto-match": o.AutoMatch = true; break;
                case "--screenshots": o.Screenshots = Folder(a, Next()); break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option {a}.");
            }
        }
        if (o.NoUpdate && o.UpdateServer != null) throw new ArgumentException("Options --update-server and --no-update exclude each other.");
        return o;
    }

    private static string WebAddress(string option, string value)
    {
        if (!Engine.Platform.IsWebAddress(value) || !Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException($"Option {option} needs an absolute http or https address such as http://127.0.0.1:8080/dlc/, not '{value}'.");
        // The address is written to the log; a password in it would be too.
        if (uri.UserInfo.Length > 0) throw new ArgumentException($"Option {option} takes an address without a user name or password.");
        return value;
    }

    private static string ServerAddress(string option, string value)
    {
        int colon = value.LastIndexOf(':');
        if (colon > 0 && Uri.CheckHostName(value[..colon]) != UriHostNameType.Unknown
            && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535)
        {
            return value;
        }
        throw new ArgumentException($"Option {option} needs a host and port such as 127.0.0.1:5051, not '{value}'.");
    }

    private static string Folder(string option, string value)
    {
        try
        {
            return Directory.CreateDirectory(Path.GetFullPath(value)).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentException($"Option {option} needs a folder that can be made and written, not '{value}': {e.Message}");
        }
    }

    private static int PositiveInt(string option, string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        throw new ArgumentException($"Option {option} needs a positive whole number, not '{value}'.");
    }
}

/// <summary>A rendering check: a camera, a turning cube and a caption.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Engine.Color(0.08f, 0.1f, 0.16f);
        cameraObject.Transform.Position = new Vector3(0, 1.5f, -4f);
        cameraObject.Transform.LookAt(Vector3.Zero);

        var cube = new SceneObject("Cube");
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateCube();
        renderer.Material = new Material { Color = new Engine.Color(0.9f, 0.35f, 0.2f) };
        cube.AddComponent<Spinner>();

        var caption = new SceneObject("Caption").AddComponent<ScreenLabel>();
        caption.Text = "Korvane";
        caption.Position = new Vector2(20, 20);
        caption.FontSize = 32;
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)Time.TimeAsDouble, 0.4f, 0.2f);
    }
}
