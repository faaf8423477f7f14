using System.Numerics;

namespace Engine;

public enum CameraClearMode
{
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>Extra buffers a camera is asked to produce.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>
/// A viewpoint. Cameras draw in ascending <see cref="Depth"/>; each clears as its mode says and
/// draws the renderers whose layer is in its culling mask, to the screen or into its
/// <see cref="TargetTexture"/>. Screen points are pixels from the bottom-left corner of what the
/// camera draws on, with z the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();
    private float _aspect = -1f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float Depth { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public int CullingMask { get; set; } = -1;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Where the camera draws; the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Extra buffers asked for (kept for callers that switch them; the backend draws none).</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Whether hidden objects may be skipped (kept for callers that switch it).</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Width over height: set, or that of the target (texture or screen).</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    public int PixelWidth => TargetTexture != null ? TargetTexture.Width : Screen.Width;
    public int PixelHeight => TargetTexture != null ? TargetTexture.Height : Screen.Height;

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

    // ---- projections ----

    /// <summary>World to camera space (+Z forward, no scale).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            // Made again only when the camera's placement (or an ancestor's) changed: every label
            // and marker projected in a frame asks for it.
            var t = Transform;
            int version = t.Version;
            if (_worldToCameraVersion == version && _worldToCameraValid) return _worldToCamera;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            _worldToCamera = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
            _worldToCameraVersion = version;
            _worldToCameraValid = true;
            return _worldToCamera;
        }
    }

    private Matrix4x4 _worldToCamera;
    private int _worldToCameraVersion;
    private bool _worldToCameraValid;

    /// <summary>A world point as a screen point (pixels from the bottom left; z = distance in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>A world point in viewport units (0..1 across the view; z = distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(c.X / halfW * 0.5f + 0.5f, c.Y / halfH * 0.5f + 0.5f, c.Z);
        }
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        halfH = z * tan;
        halfW = halfH * Aspect;
        return new Vector3(c.X / halfW * 0.5f + 0.5f, c.Y / halfH * 0.5f + 0.5f, c.Z);
    }

    /// <summary>The world point at a screen point, z (distance in front) taken from the point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = PixelWidth > 0 ? PixelWidth : 1;
        float h = PixelHeight > 0 ? PixelHeight : 1;
        return ViewportToWorldPoint(new Vector3(screen.X / w, screen.Y / h, screen.Z));
    }

    /// <summary>The world point at a viewport point (0..1), z the distance in front.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = Orthographic ? OrthographicSize : viewport.Z * MathF.Tan(FieldOfView * MathF.PI / 360f);
        float halfW = halfH * Aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, viewport.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point (its z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip + 1f));
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector3 viewport) =>
        ScreenPointToRay(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, 0f));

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
