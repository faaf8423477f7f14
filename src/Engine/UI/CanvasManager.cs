using System.Numerics;

namespace Engine.UI;

/// <summary>What a graphic looked like in the latest walk of its canvas.</summary>
internal struct GraphicEntry : IEquatable<GraphicEntry>
{
    public Graphic Graphic;
    public Matrix3x2 ToScreen;
    // The inverse of ToScreen, for raycasts; made once per walk for raycast targets only.
    public Matrix3x2 FromScreen;
    public bool Invertible;
    public Color Tint;
    public Rect Clip;
    public bool Clipped;
    public bool Visible;
    public bool Raycastable;
    public int MeshVersion;
    public Material Material;

    public readonly bool Equals(GraphicEntry o) =>
        ReferenceEquals(Graphic, o.Graphic) && ReferenceEquals(Material, o.Material) && ToScreen == o.ToScreen && Tint == o.Tint && Clipped == o.Clipped
        && (!Clipped || Clip == o.Clip) && Visible == o.Visible && MeshVersion == o.MeshVersion;

    public override readonly bool Equals(object? obj) => obj is GraphicEntry e && Equals(e);
    public override readonly int GetHashCode() => HashCode.Combine(Graphic, MeshVersion);
}

/// <summary>The walk results of one sorting canvas: this frame's and the last built ones.</summary>
internal sealed class CanvasBuild
{
    public GraphicEntry[] Entries = new GraphicEntry[32];
    public GraphicEntry[] Built = new GraphicEntry[32];
    public int Count;
    public int BuiltCount = -1;

    public void Add(in GraphicEntry e)
    {
        if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
        Entries[Count++] = e;
    }

    public bool SameAsBuilt()
    {
        if (Count != BuiltCount) return false;
        for (int i = 0; i < Count; i++)
        {
            if (!Entries[i].Equals(Built[i])) return false;
        }
        return true;
    }

    /// <summary>Room for this many more entries than this frame's walk holds.</summary>
    public void ReserveMore(int entries)
    {
        int n = Count + entries;
        if (n > Entries.Length) Array.Resize(ref Entries, n);
        if (n > Built.Length) Array.Resize(ref Built, n);
    }

    /// <summary>Room for this many more entries than the records have room for now.</summary>
    public void ReserveBeyondRoom(int entries)
    {
        if (entries <= 0) return;
        Array.Resize(ref Entries, Entries.Length + entries);
        Array.Resize(ref Built, Math.Max(Built.Length, Entries.Length));
    }

    public void MarkBuilt()
    {
        if (Built.Length < Entries.Length) Built = new GraphicEntry[Entries.Length];
        Array.Copy(Entries, Built, Count);
        Array.Clear(Built, Count, Built.Length - Count);
        BuiltCount = Count;
    }
}

/// <summary>
/// Keeps the canvases up to date once per frame (and whenever the event system or a renderer
/// asks): root canvases are fitted to the screen, layout controllers run, then each sorting
/// canvas walks its hierarchy in drawing order (depth first, children in sibling order) and
/// records every visible graphic with its placement, tint and clip rectangle. The draw list of a
/// canvas is rebuilt only when that record differs from the one it was built from. Raycasts use
/// the same record, so what is hit is what is drawn. The event system runs the update before it
/// handles pointers and the renderer before it draws; headless code with neither calls
/// <see cref="Update"/> itself.
/// </summary>
public static class CanvasManager
{
    private static readonly List<Canvas> All = new();
    private static readonly List<Canvas> Sorting = new();
    private static readonly List<ILayoutController> Layouts = new();
    private static readonly List<(ILayoutController Controller, int Depth)> LayoutWork = new();

    /// <summary>Sorting canvases in drawing order (bottom first), as of the latest update.</summary>
    public static IReadOnlyList<Canvas> SortedCanvases => Sorting;

    /// <summary>How many canvas draw lists the latest update rebuilt.</summary>
    public static int RebuiltLastUpdate { get; private set; }

    internal static void Register(Canvas c)
    {
        if (!All.Contains(c)) All.Add(c);
    }

    internal static void Unregister(Canvas c)
    {
        All.Remove(c);
        Sorting.Remove(c);
    }

    /// <summary>Canvases are sorted at every update; kept as the one place order changes are reported.</summary>
    internal static void MarkOrderDirty()
    {
    }

    internal static void RegisterLayout(ILayoutController c)
    {
        if (!Layouts.Contains(c)) Layouts.Add(c);
    }

    internal static void UnregisterLayout(ILayoutController c) => Layouts.Remove(c);

    /// <summary>Fits, lays out and walks every canvas; rebuilds the draw lists that changed.</summary>
    public static void Update()
    {
        RebuiltLastUpdate = 0;
        SortCanvases();
        int w = Screen.Width;
        int h = Screen.Height;
        for (int i = 0; i < Sorting.Count; i++)
        {
            var c = Sorting[i];
            if (c.IsRootCanvas) c.FitToScreen(w, h);
        }
        RunLayout();
        for (int i = 0; i < Sorting.Count; i++)
        {
            var c = Sorting[i];
            Walk(c);
            if (!c.Build.SameAsBuilt())
            {
                BuildDrawList(c);
                c.Build.MarkBuilt();
                RebuiltLastUpdate++;
            }
        }
    }

    /// <summary>
    /// Makes room ahead for drawing a part of the interface that is hidden now (a window's view
    /// made at a loading moment and shown at a busy one): every graphic under
    /// <paramref name="root"/>, shown or not, makes its triangles once so that its store has
    /// grown to size, and the canvases it may draw in (its own and those above it) get room in
    /// their walk records and draw lists for all of them; its layout groups get room for their
    /// children. The graphics make their triangles again when they are first drawn, so nothing
    /// drawn changes.
    /// </summary>
    public static void Prepare(SceneObject root)
    {
        if (root == null || root.IsDestroyed) return;
        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics, includeInactive: true);
        Canvas? above = null;
        for (var t = root.Transform.Parent; t != null && above == null; t = t.Parent) above = t.SceneObject.GetComponent<Canvas>();
        float scale = above?.ScaleFactor ?? 1f;
        MakeRoom(graphics, scale, out int vertices, out int indices);
        var groups = new List<LayoutGroup>();
        root.GetComponentsInChildren(groups, includeInactive: true);
        for (int i = 0; i < groups.Count; i++) groups[i].ReserveChildren();
        var canvases = new List<Canvas>();
        root.GetComponentsInChildren(canvases, includeInactive: true);
        for (var c = above; c != null; c = c.ParentCanvas) canvases.Add(c);
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].Build.ReserveMore(graphics.Count);
            canvases[i].DrawList.ReserveMore(vertices, indices, graphics.Count);
        }
    }

    /// <summary>
    /// Makes room ahead for <paramref name="copies"/> copies of <paramref name="sample"/> shown
    /// under <paramref name="parent"/> at once (the pooled entries of a list that fills in a
    /// fight), on top of the room the canvases there have now: the canvas that draws the parent
    /// and those above it get room in their walk records and draw lists for the copies' graphics,
    /// each at the room it keeps (a text, its characters' room), and the parent's layout groups
    /// get room for that many more children. The sample's graphics make their triangles once and
    /// again when they are drawn, as in <see cref="Prepare"/>. Call it after the parent's own
    /// view was prepared.
    /// </summary>
    public static void PrepareCopies(SceneObject sample, Transform parent, int copies)
    {
        if (sample == null || sample.IsDestroyed || parent == null || copies <= 0) return;
        Canvas? above = null;
        for (var t = parent; t != null && above == null; t = t.Parent) above = t.SceneObject.GetComponent<Canvas>();
        var graphics = new List<Graphic>();
        sample.GetComponentsInChildren(graphics, includeInactive: true);
        MakeRoom(graphics, above?.ScaleFactor ?? 1f, out int vertices, out int indices);
        for (var c = above; c != null; c = c.ParentCanvas)
        {
            c.Build.ReserveBeyondRoom(graphics.Count * copies);
            c.DrawList.ReserveBeyondRoom(vertices * copies, indices * copies, graphics.Count * copies);
        }
        var groups = new List<LayoutGroup>();
        parent.SceneObject.GetComponents(groups);
        for (int i = 0; i < groups.Count; i++) groups[i].ReserveChildren(parent.ChildCount + copies);
    }

    // Each graphic makes its triangles once and keeps room for what it may draw later; the sums
    // of that room.
    private static void MakeRoom(List<Graphic> graphics, float scale, out int vertices, out int indices)
    {
        vertices = 0;
        indices = 0;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            g.EnsureMesh(scale);
            g.ReserveDrawRoom(out int v, out int n);
            vertices += v;
            indices += n;
            g.SetVerticesDirty();
        }
    }

    private static void SortCanvases()
    {
        // The set of sorting canvases changes with activation and nesting; finding them is cheap.
        Sorting.Clear();
        for (int i = 0; i < All.Count; i++)
        {
            var c = All[i];
            c.RenderOrder = -1;
            if (c.IsActiveAndEnabled && c.IsSortingCanvas) Sorting.Add(c);
        }
        for (int i = 1; i < Sorting.Count; i++)
        {
            var c = Sorting[i];
            int order = c.SortingOrder;
            int j = i - 1;
            while (j >= 0 && Compare(Sorting[j], c, order) > 0)
            {
                Sorting[j + 1] = Sorting[j];
                j--;
            }
            Sorting[j + 1] = c;
        }
        for (int i = 0; i < Sorting.Count; i++) Sorting[i].RenderOrder = i;
    }

    private static int Compare(Canvas a, Canvas b, int bOrder)
    {
        int ao = a.SortingOrder;
        if (ao != bOrder) return ao < bOrder ? -1 : 1;
        return a.EnableSerial.CompareTo(b.EnableSerial);
    }

    private static void RunLayout()
    {
        if (Layouts.Count == 0) return;
        LayoutWork.Clear();
        for (int i = 0; i < Layouts.Count; i++)
        {
            var l = Layouts[i];
            if (l is not Behaviour b || !b.IsActiveAndEnabled) continue;
            int depth = 0;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) depth++;
            LayoutWork.Add((l, depth));
        }
        // Size fitters deepest first (a parent that reads child sizes sees them settled), then
        // groups from the top down (a group that sizes a child comes before the child's own group).
        for (int pass = 0; pass < 2; pass++)
        {
            SortLayoutWork(pass == 0);
            for (int i = 0; i < LayoutWork.Count; i++)
            {
                var c = LayoutWork[i].Controller;
                bool fitter = c is ContentSizeFitter;
                if (fitter != (pass == 0)) continue;
                try
                {
                    c.SetLayout();
                }
                catch (Exception e)
                {
                    Log.Exception(e, c as EngineObject);
                }
            }
        }
    }

    private static void SortLayoutWork(bool deepestFirst)
    {
        for (int i = 1; i < LayoutWork.Count; i++)
        {
            var item = LayoutWork[i];
            int j = i - 1;
            while (j >= 0 && (deepestFirst ? LayoutWork[j].Depth < item.Depth : LayoutWork[j].Depth > item.Depth))
            {
                LayoutWork[j + 1] = LayoutWork[j];
                j--;
            }
            LayoutWork[j + 1] = item;
        }
    }

    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
        public Rect Clip;
        public float Scale;
    }

    private static void Walk(Canvas canvas)
    {
        var build = canvas.Build;
        build.Count = 0;
        var state = new WalkState { Alpha = 1, Blocks = true, Scale = canvas.ScaleFactor };
        if (!canvas.IsRootCanvas) state = Inherited(canvas.Transform.Parent, state);
        Visit(canvas.Transform, state, build, true);
    }

    /// <summary>Groups and masks above a nested canvas still apply to it.</summary>
    private static WalkState Inherited(Transform? from, WalkState state)
    {
        bool groupsDone = false;
        for (var t = from; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                var comp = so.GetComponentAt(i);
                if (comp is CanvasGroup g && g.IsActiveAndEnabled && !groupsDone)
                {
                    state.Alpha *= g.Alpha;
                    state.Blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if ((comp is RectMask2D || comp is Mask) && ((Behaviour)comp).IsActiveAndEnabled)
                {
                    var bounds = RectTransform.Of(so).WorldBounds;
                    state.Clip = state.Clipped ? Rect.Intersect(state.Clip, bounds) : bounds;
                    state.Clipped = true;
                }
            }
        }
        return state;
    }

    private static void Visit(Transform t, WalkState state, CanvasBuild build, bool isCanvasRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var comp = so.GetComponentAt(i);
            switch (comp)
            {
                case Canvas nested when !isCanvasRoot && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    return; // drawn in a list of its own
                case RectTransform rt:
                    if (isCanvasRoot) rt.Validate();
                    else rt.ValidateUnderValidParent();
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    state.Alpha = g.IgnoreParentGroups ? g.Alpha : state.Alpha * g.Alpha;
                    state.Blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : state.Blocks && g.BlocksRaycasts;
                    break;
                case Graphic gr when graphic == null && gr.IsActiveAndEnabled:
                    graphic = gr;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case RectMask2D rm when rm.IsActiveAndEnabled:
                    rectMask = rm;
                    break;
            }
        }

        if (graphic != null)
        {
            graphic.EnsureMesh(state.Scale);
            var m = t.LocalToWorldMatrix;
            var entry = new GraphicEntry
            {
                Graphic = graphic,
                ToScreen = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42),
                Tint = graphic.CanvasRendererColor.WithAlpha(graphic.CanvasRendererColor.A * state.Alpha),
                Clip = state.Clip,
                Clipped = state.Clipped,
                Visible = mask == null || mask.ShowMaskGraphic,
                Raycastable = graphic.RaycastTarget && state.Blocks,
                MeshVersion = graphic.MeshVersion,
                Material = graphic.Material,
            };
            if (entry.Raycastable) entry.Invertible = Matrix3x2.Invert(entry.ToScreen, out entry.FromScreen);
            build.Add(entry);
        }

        if (mask != null || rectMask != null)
        {
            var bounds = RectTransform.Of(so).WorldBounds;
            state.Clip = state.Clipped ? Rect.Intersect(state.Clip, bounds) : bounds;
            state.Clipped = true;
        }

        int n = t.ChildCount;
        for (int i = 0; i < n; i++) Visit(t.GetChild(i), state, build, false);
    }

    private static void BuildDrawList(Canvas canvas)
    {
        var list = canvas.DrawList;
        var build = canvas.Build;
        list.Begin();
        for (int i = 0; i < build.Count; i++)
        {
            ref var e = ref build.Entries[i];
            if (!e.Visible || e.Tint.A <= 0) continue;
            if (e.Clipped)
            {
                if (e.Clip.Width <= 0 || e.Clip.Height <= 0) continue;
                if (!Bounds(e).Overlaps(e.Clip)) continue;
            }
            list.Append(e.Graphic.Mesh, e.Graphic.Material, e.Graphic.MainTexture, e.ToScreen, e.Tint, e.Clipped, e.Clip);
        }
        list.End();
    }

    private static Rect Bounds(in GraphicEntry e)
    {
        var r = e.Graphic.RectTransform.Rect;
        var a = Vector2.Transform(r.Min, e.ToScreen);
        var b = Vector2.Transform(r.Max, e.ToScreen);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), e.ToScreen);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), e.ToScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// The topmost raycast-target graphic under a screen point, over the canvases that carry an
    /// enabled <see cref="GraphicRaycaster"/>: higher sorting order first, then later siblings
    /// (drawn later) before earlier ones. Uses the latest update's record.
    /// </summary>
    public static bool Raycast(Vector2 screenPoint, out RaycastResult result)
    {
        for (int ci = Sorting.Count - 1; ci >= 0; ci--)
        {
            var canvas = Sorting[ci];
            var raycaster = canvas.SceneObject.GetComponent<GraphicRaycaster>();
            if (raycaster == null || !raycaster.IsActiveAndEnabled) continue;
            var build = canvas.Build;
            for (int i = build.Count - 1; i >= 0; i--)
            {
                ref var e = ref build.Entries[i];
                if (!e.Raycastable) continue;
                if (e.Clipped && !e.Clip.Contains(screenPoint)) continue;
                if (!e.Invertible) continue;
                if (raycaster.IgnoreReversedGraphics && e.ToScreen.GetDeterminant() < 0) continue;
                var local = Vector2.Transform(screenPoint, e.FromScreen);
                var g = e.Graphic;
                if (g.IsDestroyed || !g.RectTransform.Rect.Contains(local)) continue;
                if (!g.IsRaycastLocationValid(screenPoint)) continue;
                result = new RaycastResult
                {
                    Graphic = g,
                    SceneObject = g.SceneObject,
                    Canvas = canvas,
                    ScreenPosition = screenPoint,
                    SortingOrder = canvas.SortingOrder,
                };
                return true;
            }
        }
        result = default;
        return false;
    }

    internal static void Reset()
    {
        All.Clear();
        Sorting.Clear();
        Layouts.Clear();
        LayoutWork.Clear();
        RebuiltLastUpdate = 0;
        Canvas.ResetSerial();
        Graphic.ResetDefaultMaterial();
        RectTransform.ResetChanges();
    }
}
