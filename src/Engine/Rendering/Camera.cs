namespace Engine;

public enum CameraClearMode
{
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>
/// A viewpoint. Cameras draw in ascending <see cref="Depth"/>; each clears as its mode says
/// and draws the objects whose layer is in its culling mask.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public int CullingMask { get; set; } = -1;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The enabled cameras sorted by depth (stable for equal depths).</summary>
    public static IReadOnlyList<Camera> AllEnabled
    {
        get
        {
            SortByDepth();
            return Live;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < Live.Count; i++)
            {
                if (Live[i].SceneObject.Tag == "MainCamera") return Live[i];
            }
            return Live.Count > 0 ? Live[0] : null;
        }
    }

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    private static void SortByDepth()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < Live.Count; i++)
        {
            var c = Live[i];
            int j = i - 1;
            while (j >= 0 && Live[j].Depth > c.Depth)
            {
                Live[j + 1] = Live[j];
                j--;
            }
            Live[j + 1] = c;
        }
    }

    internal static void ResetAll() => Live.Clear();
}
