using Engine;

namespace Common;

/// <summary>
/// A behaviour that exists once, on a shared root object that survives scene changes. Every
/// such type looks the root up by the same name, so they all end up on one object. After the
/// root or the component is destroyed, the next access makes a new one.
/// </summary>
public abstract class MonoSingletion<T> : Behaviour where T : MonoSingletion<T>, new()
{
    public static readonly string MonoSingletionName = "MonoSingletionRoot";

    public static SceneObject? MonoSingletionRoot;

    private static T? instance;

    public static T Instance
    {
        get
        {
            var root = MonoSingletionRoot;
            if (EngineObject.IsNullOrDestroyed(root))
            {
                root = SceneObject.Find(MonoSingletionName);
                if (root == null)
                {
                    // Only a root made here is kept across scenes; one found by name is used as it is.
                    root = new SceneObject(MonoSingletionName);
                    root.KeepAcrossScenes();
                }
                MonoSingletionRoot = root;
            }
            var component = instance;
            if (EngineObject.IsNullOrDestroyed(component))
            {
                component = root!.GetComponent<T>() ?? root.AddComponent<T>();
                instance = component;
            }
            return component!;
        }
    }
}
