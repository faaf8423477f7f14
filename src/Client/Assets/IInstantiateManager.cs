/*
 * Clones scene objects and components, either as they stand or at a given position and rotation.
 * DefaultInstantiate passes what it clones through InitAnimation, which sets a legacy animation
 * back to its start and deactivates the object. DefalutInstantiate offers the same three overloads
 * without that step and implements IManager directly, so it is not an IInstantiateManager.
 * PrefabRecycler looks the service up under that abstract type to make its clones.
 */
using System.Numerics;
using Engine;

namespace Common;

/// <summary>The cloning service through which template objects are instantiated.</summary>
public abstract class IInstantiateManager : IManager
{
    public virtual bool Init() => true;

    public virtual void Terminate()
    {
    }

    public abstract SceneObject Instantiate(SceneObject template);
    public abstract EngineObject? Instantiate(EngineObject? original, Vector3 position, Quaternion rotation);
    public abstract T? Instantiate<T>(T? original) where T : EngineObject;
}

/// <summary>Clones templates; a clone with a legacy animation starts rewound, not playing and inactive.</summary>
public class DefaultInstantiate : IInstantiateManager
{
    public override bool Init() => true;

    public void Shutdown()
    {
    }

    public void Reset()
    {
    }

    public override SceneObject Instantiate(SceneObject template)
    {
        // A missing template throws here, whereas the two nullable overloads answer null with
        // null.
        ArgumentNullException.ThrowIfNull(template);
        var clone = SceneObject.Instantiate(template);
        InitAnimation(clone);
        return clone;
    }

    /// <summary>
    /// Dispatches on the runtime type: a scene object is cloned straight into place, a component
    /// goes through CloneComponent, and another kind of engine object gives null.
    /// </summary>
    public override EngineObject? Instantiate(EngineObject? original, Vector3 position, Quaternion rotation)
    {
        EngineObject? clone = original switch
        {
            null => null,
            SceneObject so => SceneObject.Instantiate(so, position, rotation),
            Component c => CloneComponent(c, position, rotation),
            _ => null,
        };
        if (clone != null) InitAnimation(clone);
        return clone;
    }

    /// <summary>
    /// The constraint is restated because in an override T? would otherwise be read as a nullable
    /// value type.
    /// </summary>
    public override T? Instantiate<T>(T? original) where T : class
    {
        if (original == null) return null;
        EngineObject? clone = original switch
        {
            SceneObject so => SceneObject.Instantiate(so),
            Component c => SceneObject.Instantiate(c),
            _ => null,
        };
        if (clone != null) InitAnimation(clone);
        return clone as T;
    }

    private static Component CloneComponent(Component c, Vector3 position, Quaternion rotation)
    {
        var copy = SceneObject.Instantiate(c);
        // The component is cloned without a placement, so the copy is moved afterwards through its
        // transform.
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Switches automatic play off, rewinds and samples the legacy animation, and deactivates the object.</summary>
    public void InitAnimation(EngineObject obj)
    {
        // Only a scene object is prepared; a cloned component is left as cloned.
        if (obj is not SceneObject go) return;
        var animation = go.GetComponent<Engine.Animation>();
        // Without an animation the method returns before SetActive, so such a clone keeps the
        // active state it was cloned with.
        if (animation == null) return;
        animation.PlayAutomatically = false;
        // Rewinding comes before sampling, so the pose applied is the one at the start.
        animation.Rewind();
        animation.Sample();
        go.SetActive(false);
    }
}

/// <summary>Clones templates as they are, without preparing legacy animations. Nothing registers it.</summary>
public class DefalutInstantiate : IManager
{
    public bool Init() => true;

    public void Terminate()
    {
    }

    public SceneObject Instantiate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return SceneObject.Instantiate(template);
    }

    /// <summary>
    /// The clone is returned in whatever active state cloning gave it; null and other kinds fall to
    /// the last arm.
    /// </summary>
    public EngineObject? Instantiate(EngineObject? original, Vector3 position, Quaternion rotation) => original switch
    {
        SceneObject so => SceneObject.Instantiate(so, position, rotation),
        Component c => CloneComponent(c, position, rotation),
        _ => null,
    };

    public T? Instantiate<T>(T? original) where T : EngineObject => original switch
    {
        SceneObject so => SceneObject.Instantiate(so) as T,
        Component c => SceneObject.Instantiate(c) as T,
        _ => null,
    };

    private static Component CloneComponent(Component c, Vector3 position, Quaternion rotation)
    {
        var copy = SceneObject.Instantiate(c);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
