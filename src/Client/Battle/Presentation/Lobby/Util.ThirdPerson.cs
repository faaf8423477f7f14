/*
 * Builds the joystick canvas from its prefab; the scene object's name alone tells whether it
 * already exists, and UnitThirdPersonController destroys it by that same name.
 */
using Common;
using Engine;
using Engine.UI;

public static partial class Util
{
    private const string ThirdPersonControllerName = "ThirdPersonController";

    /// <summary>Creates the on-screen joystick canvas "ThirdPersonController" once: at the scene root, drawn above the windows, kept across scene loads.</summary>
    public static void InitThirdPersonController()
    {
        if (SceneObject.Find(ThirdPersonControllerName) != null) return;
        var template = Manager.Get<AssetsManager>()?.Load("Prefab/" + ThirdPersonControllerName) as SceneObject;
        if (template == null) return;
        var instantiate = Manager.Get<IInstantiateManager>();
        var obj = instantiate != null ? instantiate.Instantiate(template) : SceneObject.Instantiate(template);
        // Without this exact name the check at the top would miss the canvas, and a second call
        // would add another.
        obj.Name = ThirdPersonControllerName;
        // Detached first, so the local values below are relative to the scene root.
        obj.Transform.SetParent(null, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = 1;
        obj.KeepAcrossScenes();
    }
}
