using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// The two UI roots: a built-in object template of the root's name when the program ships one,
/// otherwise a root made here: a screen canvas scaled from a 1136 x 640 reference, a raycaster,
/// the camera "UICamera" (it draws and clears nothing) and, when the scene has none yet, the
/// event system that routes pointer input to the windows.
/// </summary>
internal static class UIRootBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1136, 640);

    /// <summary>The root canvas scales with the geometric mean of the window's width and height ratios to the reference.</summary>
    public const float MatchWidthOrHeight = 0.5f;

    /// <summary>An instance of the built-in template of that name, or null when there is none or it cannot be read.</summary>
    public static SceneObject? FromBuiltin(string name)
    {
        var json = BuiltinResources.LoadText(name);
        if (json == null) return null;
        UIComponentNames.EnsureRegistered();
        var template = TemplateReader.Read(json, null, out var error);
        if (template == null)
        {
            Log.Error($"[{UIManager.LogTag}] The built-in {name} cannot be read: {error}");
            return null;
        }
        var instantiate = Manager.Get<IInstantiateManager>();
        var obj = instantiate != null ? instantiate.Instantiate(template) : SceneObject.Instantiate(template);
        EngineObject.DestroyImmediate(template);
        return obj;
    }

    public static SceneObject Default(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortingOrder = name == UIManager.RootName ? 0 : 1;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = MatchWidthOrHeight;
        obj.AddComponent<GraphicRaycaster>();
        if (name == UIManager.RootName)
        {
            var cam = new SceneObject(UIManager.CameraName);
            cam.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            var camera = cam.AddComponent<Camera>();
            camera.ClearMode = CameraClearMode.Nothing;
            camera.CullingMask = 0;
            camera.Orthographic = true;
            camera.Depth = 100;
            if (SceneObject.FindFirstComponent<EventSystem>() == null)
            {
                var events = new SceneObject("EventSystem");
                events.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
                events.AddComponent<EventSystem>();
            }
        }
        return obj;
    }
}
