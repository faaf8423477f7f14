/*
 * Builds the scene objects that list tests work on, with each layout's anchors, pivot and position
 * passed as zero vectors so that only sizes differ. View assembles a whole list view and calls
 * Template for its cell, while Node makes a loose object for a test to hand to a list. Local and
 * WorldY read positions back for assertions.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lui;

namespace Client.Tests.UI.ListKit;

/// <summary>Builds toolkit views the way a layout does: a view of a size with its "container" and a cell template.</summary>
internal static class ListKitFixture
{
    /// <summary>
    /// The returned component sits on an active object with no parent set here; configure, when
    /// given, has already run on it.
    /// </summary>
    public static T View<T>(float width, float height, float cellWidth = 100, float cellHeight = 100, Action<T>? configure = null)
        where T : LScrollView, new()
    {
        var view = new SceneObject(typeof(T).Name);
        RectTransform.Of(view).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        var container = new SceneObject("container");
        container.Transform.SetParent(view.Transform, false);
        RectTransform.Of(container).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        Template(container.Transform, "cell_tpl", cellWidth, cellHeight);
        // The object stays inactive while the component is added and configured, so activation
        // first happens with the container, template and settings all in place.
        view.SetActive(false);
        var component = view.AddComponent<T>();
        configure?.Invoke(component);
        view.SetActive(true);
        return component;
    }

    public static SceneObject Template(Transform parent, string name, float width, float height)
    {
        var tpl = new SceneObject(name);
        tpl.Transform.SetParent(parent, false);
        RectTransform.Of(tpl).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        return tpl;
    }

    public static SceneObject Node(float width, float height)
    {
        var node = new SceneObject("node");
        RectTransform.Of(node).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        return node;
    }

    /// <summary>
    /// Drops Z and stays relative to the parent, whereas WorldY includes the offsets of the
    /// ancestors.
    /// </summary>
    public static Vector2 Local(SceneObject obj)
    {
        var p = obj.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    public static float WorldY(SceneObject obj) => obj.Transform.Position.Y;
}
