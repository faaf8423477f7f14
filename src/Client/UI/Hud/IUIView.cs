using Engine;

/// <summary>A window's binding of its widgets: found once under the view object, dropped on release.</summary>
public interface IUIView
{
    void CreateView(SceneObject root);

    void DestroyView();
}
