using System.Globalization;
using System.Numerics;
using Common;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// Shows the sample layout "Prefab/UI/Sample/TweenSample.prefab" in a window (run it under
/// xvfb-run without a display): its tween components move, scale, fade and carry elements along
/// a path, and the facade rolls a number, types a line and hops a marker. Saves a picture at each
/// of three moments of game time.
/// <c>tweens [--out FOLDER] [--at S1,S2,S3]</c>.
/// </summary>
public static class TweenSampleRun
{
    private const string Prefix = "Assets/Res/";

    public static int Run(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tweens-capture");
        float[] moments = [0.5f, 1.7f, 3.2f];
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": folder = args[++i]; break;
                case "--at": moments = args[++i].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        Directory.CreateDirectory(folder);
        var dir = Path.Combine(Path.GetTempPath(), "tweens-sample-" + Environment.ProcessId);
        int rc = RaylibHost.Run(Common.ClientHostOptions.Configure(new HostOptions { Width = 960, Height = 540, TargetFrameRate = 60, PersistentDataPath = dir, Title = "Actions and tweens" }), () =>
        {
            UIComponentNames.EnsureRegistered();
            var bundle = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles", "Linux", "prefabs"), out var error)
                ?? throw new InvalidOperationException("The built content is missing: " + error);
            var template = bundle.LoadAsset<SceneObject>(Prefix + "Prefab/UI/Sample/TweenSample.prefab")
                ?? throw new InvalidOperationException("The sample layout is missing from the built content.");
            var sample = SceneObject.Instantiate(template);
            var driver = sample.AddComponent<SampleDriver>();
            driver.Folder = folder;
            driver.Moments = moments;
        });
        if (rc != 0) return rc;
        foreach (var file in Directory.GetFiles(folder, "tweens-*.png").Order()) Console.WriteLine(file);
        return 0;
    }

    /// <summary>Starts the facade's actions on the sample and takes the pictures, then quits.</summary>
    private sealed class SampleDriver : Behaviour
    {
        private int _taken;
        private float _clock;
        private int _frames;

        public string Folder = "";
        public float[] Moments = [];

        protected override void Start()
        {
            var root = Transform;
            // The number tween starts only from its reverse play; the facade rolls nothing else here.
            root.Find("Score")!.SceneObject.GetComponent<CCTweenNumber>()!.PlayReverse();
            var typed = root.Find("Typed")!.SceneObject.GetComponent<Text>()!;
            CCFunction.Typewriting(typed, "Every element here moves through the action manager.", 3f);
        }

        private static void Hop(Image hopper)
        {
            var jump = CCFunction.Jump(hopper, Vector2.Zero, -60f, 2, 1.2f);
            if (jump != null) jump.OnComplete = () => Hop(hopper);
        }

        protected override void Update()
        {
            // A hop starts from the world position its target has when it is run: wait for the
            // canvas to have laid the sample out once.
            if (_frames++ == 1) Hop(Transform.Find("Hopper")!.SceneObject.GetComponent<Image>()!);
            _clock += Time.DeltaTime;
            if (_taken < Moments.Length && _clock >= Moments[_taken])
            {
                ScreenCapture.CaptureScreenshot(Path.Combine(Folder, $"tweens-{_taken + 1}-{_clock:0.00}s.png"));
                _taken++;
            }
            else if (_taken == Moments.Length && _clock >= Moments[^1] + 0.2f)
            {
                Application.Quit();
            }
        }
    }
}
