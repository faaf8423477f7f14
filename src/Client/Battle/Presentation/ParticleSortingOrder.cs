using Engine;

/// <summary>Puts the renderer of an effect part into a named sorting layer and order, so that it draws over its neighbours of the same queue.</summary>
public class ParticleSortingOrder : Behaviour
{
    public int sortingOrder = 10;
    public string sortingLayerName = "Default";

    // A root object is left as it is: the ordering is for parts of an effect.
    protected override void Start()
    {
        if (Transform.Parent == null) return;
        var renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        renderer.SortingLayerName = sortingLayerName;
        renderer.SortingOrder = sortingOrder;
    }
}
