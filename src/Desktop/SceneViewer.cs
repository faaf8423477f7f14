/*
 * Loads the asset bundles in the platform's content folder, registers a builder for each scene
 * document found in them, then asks the engine to load the requested scene. Registration comes
 * before the load so that the name can be found. The builders and the Read helper keep using the
 * captured bundles after Build has returned. When the load completes, a callback adds FreeCamera
 * and a caption with collider and polygon counts.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Shows one built scene of the packaged content with a free camera, without starting the game:
/// the scene documents of the content bundles become scene sources, and the named one is loaded
/// through the engine's scene loader. The camera starts where the scene's "Main Camera" stands.
/// W/A/S/D move, Q/E go down and up, the right mouse button held turns the view, Shift is faster,
/// F1 shows or hides the debug overlay.
/// </summary>
internal static class SceneViewer
{
    private const string SceneFolder = "Assets/Res/Scenes/";
    private const string ContentRoot = "Assets/Res/";

    public static void Build(string sceneName)
    {
        var folder = Path.Combine(Application.PackagedContentPath, "AssetBundles", PlatformFolder());
        var bundles = new List<AssetBundle>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                // A file that yields no bundle is skipped without a message.
                var bundle = AssetBundle.LoadFromFile(file, out _);
                if (bundle != null) bundles.Add(bundle);
            }
        }
        // Finds an asset by its path without extension: "Maps/a" matches
        // "Assets/Res/Maps/a.bytes", while the added dot keeps "Assets/Res/Maps/ab.bytes" out. The
        // first match decides, even if it is not a text asset and so gives null.
        byte[]? Read(string contentPath)
        {
            foreach (var b in bundles)
            {
                foreach (var name in b.AssetNames)
                {
                    if (!name.StartsWith(ContentRoot + contentPath + ".", StringComparison.Ordinal)) continue;
                    return b.LoadAsset<TextAsset>(name)?.Bytes;
                }
            }
            return null;
        }
        foreach (var b in bundles)
        {
            foreach (var name in b.AssetNames)
            {
                if (!name.StartsWith(SceneFolder, StringComparison.Ordinal)) continue;
                // The key is the bare file name, so subfolders do not tell two scenes apart.
                var scene = Path.GetFileNameWithoutExtension(name);
                var bundle = b;
                var asset = name;
                // The document is read only when the scene is loaded, not while registering.
                SceneSources.Register(scene, _ =>
                {
                    var text = bundle.LoadAsset<TextAsset>(asset);
                    if (text != null) SceneDocument.Build(text.Text, scene, Read);
                });
            }
        }
        var load = SceneManager.LoadSceneAsync(sceneName);
        if (load == null)
        {
            Log.Error($"There is no scene '{sceneName}' in the content at {folder}.");
            Application.Quit();
            return;
        }
        load.Completed += _ =>
        {
            var view = SceneObject.Find("Main Camera");
            // A scene without that object gets a camera 30 up and 40 back, facing the origin.
            if (view == null)
            {
                view = new SceneObject("Main Camera") { Tag = "MainCamera" };
                view.AddComponent<Camera>();
                view.Transform.Position = new Vector3(0, 30, -40);
                view.Transform.LookAt(Vector3.Zero);
            }
            view.AddComponent<FreeCamera>();
            var caption = new SceneObject("Caption").AddComponent<ScreenLabel>();
            caption.Text = $"{sceneName}: {Engine.Physics.ColliderCount} colliders, {NavMesh.Loaded.Sum(m => m.PolygonCount)} walkable polygons";
            caption.Position = new Vector2(16, 12);
            caption.FontSize = 22;
        };
    }

    private static string PlatformFolder() => Application.Platform switch
    {
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        _ => "Linux",
    };

    private sealed class FreeCamera : Behaviour
    {
        private float _yaw;
        private float _pitch;
        private Vector2 _lastMouse;

        protected override void Start()
        {
            var e = Transform.EulerAngles;
            _yaw = e.Y;
            // Euler angles may come as 0 to 360; 350 becomes -10, which the clamp in Update would
            // otherwise turn into 89.
            _pitch = e.X > 180 ? e.X - 360 : e.X;
            _lastMouse = Input.MousePosition;
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.F1)) Engine.Raylib.DebugOverlay.Enabled = !Engine.Raylib.DebugOverlay.Enabled;
            var mouse = Input.MousePosition;
            if (Input.GetMouseButton(1))
            {
                var d = mouse - _lastMouse;
                _yaw += d.X * 0.2f;
                _pitch = Math.Clamp(_pitch - d.Y * 0.2f, -89, 89);
            }
            // Stored even while the button is up, so pressing it does not turn the view by earlier
            // mouse movement.
            _lastMouse = mouse;
            // Set before Forward and Right are read, so movement follows this frame's view.
            Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(_pitch, _yaw, 0));
            var move = Vector3.Zero;
            if (Input.GetKey(Key.W)) move += Transform.Forward;
            if (Input.GetKey(Key.S)) move -= Transform.Forward;
            if (Input.GetKey(Key.D)) move += Transform.Right;
            if (Input.GetKey(Key.A)) move -= Transform.Right;
            if (Input.GetKey(Key.E)) move += Vector3.UnitY;
            if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
            float speed = Input.GetKey(Key.LeftShift) ? 30 : 10;
            // Normalizing keeps diagonals at the same speed; a zero vector, as when W and S cancel
            // out, would give NaN.
            if (move != Vector3.Zero) Transform.Position += Vector3.Normalize(move) * speed * Time.DeltaTime;
        }
    }
}
