using Engine;

/// <summary>The objects authored with a template that are switched on and off together with the object carrying this component.</summary>
public sealed class GroupGameObject : Behaviour
{
    /// <summary>The objects switched with this one, in order.</summary>
    public SceneObject?[] relationObjects = [];
}

/// <summary>Switching a group of objects together.</summary>
public static class GroupGameObjectExtension
{
    /// <summary>Sets the object's active flag, then, when it has a <see cref="GroupGameObject"/>, that of every object it lists, in order.</summary>
    public static void GroupSetActive(this SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(active);
        if (obj.GetComponent<GroupGameObject>() is not { } group) return;
        foreach (SceneObject? related in group.relationObjects)
        {
            if (related == null) throw new InvalidOperationException("an entry of the group of " + obj.Name + " is empty");
            related.SetActive(active);
        }
    }
}

/// <summary>Showing and hiding widgets without touching an object already in the wanted state.</summary>
public static class UIGameObjectExt
{
    /// <summary>Sets the object's own active flag only when it differs from <paramref name="active"/>.</summary>
    public static void SetActiveExt(this SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }
}
