using Engine;
using Engine.Scripting;

/// <summary>Showing and hiding widgets without touching an object already in the wanted state.</summary>
[NoHotfix]
public static class UIGameObjectExt
{
    /// <summary>Sets the object's own active flag only when it differs from <paramref name="active"/>.</summary>
    public static void SetActiveExt(this SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }
}
