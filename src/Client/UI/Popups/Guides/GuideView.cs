using Engine;

/// <summary>The weapon guide's widgets: the closing background, its close mark and the guide pictures in order ("Mode_1" on).</summary>
public class GuideView : IUIView
{
    public SceneObject? Bg { get; private set; }
    public SceneObject? CloseButton { get; private set; }
    public List<SceneObject>? ModelList { get; private set; }

    public void CreateView(SceneObject root)
    {
        var t = root.Transform;
        Bg = t.Find("BG")?.SceneObject;
        CloseButton = t.Find("BG/Close")?.SceneObject;
        // Three pictures at least, and one more for every further weapon kind the layout carries.
        ModelList = new List<SceneObject>(4);
        for (int i = 1; ; i++)
        {
            var picture = t.Find("Mode_" + i);
            if (picture != null) ModelList.Add(picture.SceneObject);
            else if (i > 3) break;
        }
    }

    public void DestroyView()
    {
        Bg = null;
        CloseButton = null;
        ModelList = null;
    }
}

/// <summary>The touch guide's binding; the window's template carries everything it shows.</summary>
public class GuideTouchView : IUIView
{
    public void CreateView(SceneObject root)
    {
    }

    public void DestroyView()
    {
    }
}
