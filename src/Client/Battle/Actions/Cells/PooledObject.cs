using Engine;

namespace Korvane.ECS.Action;

/// <summary>How the cells take objects from the battle object pool and hang them on the actor.</summary>
internal static class PooledObject
{
    /// <summary>The pooled object under <paramref name="path"/>, reserving two when the pool has none.</summary>
    public static SceneObject? Take(string path)
    {
        var pool = Common.AssetsPool.Instance;
        if (pool.GetObject(path, null) is SceneObject obj) return obj;
        pool.Reserve(path, 2, typeof(SceneObject), null, null);
        return pool.GetObject(path, null) as SceneObject;
    }

    /// <summary>False once the object is destroyed or waits in its pool again.</summary>
    public static bool StillHeld(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return false;
        return obj.GetComponent<Common.PoolObject>() is not { parked: true };
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a child of <paramref name="bone"/> at the given local placement;
    /// an effect on it restarts without a return of its own, and a name, when given, is put on it.
    /// </summary>
    public static void Hang(SceneObject obj, Transform bone, System.Numerics.Vector3 position, System.Numerics.Vector3 rotation, System.Numerics.Vector3 scale, string nodeName)
    {
        var t = obj.Transform;
        t.SetParent(bone, false);
        t.LocalScale = scale;
        t.LocalEulerAngles = rotation;
        t.LocalPosition = position;
        if (obj.GetComponent<EffectCtrl>() is { } effect)
        {
            effect.lifetime = 0;
            effect.Init();
        }
        if (!string.IsNullOrEmpty(nodeName)) obj.Name = nodeName;
    }

    /// <summary>Detaches a child named <paramref name="name"/> below <paramref name="bone"/> and gives it back to its pool.</summary>
    public static void RecycleChild(Transform bone, string name)
    {
        var old = bone.Find(name);
        if (old == null) return;
        old.SetParent(null, false);
        Common.AssetsPool.Instance.Recycle(old.SceneObject, null);
    }
}
