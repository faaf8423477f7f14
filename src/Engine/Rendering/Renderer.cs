using System.Numerics;

namespace Engine;

/// <summary>
/// Something drawn in the 3D scene: its materials (shared ones, and an own copy made on first
/// use of <see cref="Material"/>), a sorting layer and order for transparent drawing, and shadow
/// flags. Enabled renderers are listed for the windowed backend, which draws them.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Live = new();

    private Material?[] _sharedMaterials = Array.Empty<Material?>();
    private bool[] _ownsMaterial = Array.Empty<bool>();
    private int _liveSlot = -1;

    /// <summary>Every enabled renderer whose object is active, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => Live;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = new Material?[1];
                _ownsMaterial = new bool[1];
            }
            _sharedMaterials[0] = value;
            _ownsMaterial[0] = false;
        }
    }

    /// <summary>The shared materials, one per sub-mesh (a copy of the list).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _ownsMaterial = new bool[_sharedMaterials.Length];
        }
    }

    /// <summary>The number of material slots.</summary>
    public int MaterialCount => _sharedMaterials.Length;

    /// <summary>The shared material of a slot, or null (no copy).</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_sharedMaterials.Length ? _sharedMaterials[index] : null;

    /// <summary>
    /// This renderer's own material: on first use the shared material is copied and the copy
    /// replaces it here, so changes touch this renderer only. Setting it sets the first slot.
    /// </summary>
    public Material? Material
    {
        get => OwnMaterial(0);
        set
        {
            SharedMaterial = value;
            if (_ownsMaterial.Length > 0) _ownsMaterial[0] = value != null;
        }
    }

    /// <summary>This renderer's own copies of every slot (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[_sharedMaterials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = OwnMaterial(i);
            return list;
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _ownsMaterial.Length; i++) _ownsMaterial[i] = _sharedMaterials[i] != null;
        }
    }

    /// <summary>This renderer's own copy of slot <paramref name="index"/> (see <see cref="Material"/>); none outside the slots.</summary>
    public Material? GetMaterial(int index) => OwnMaterial(index);

    private Material? OwnMaterial(int index)
    {
        if ((uint)index >= (uint)_sharedMaterials.Length) return null;
        var shared = _sharedMaterials[index];
        if (shared == null || _ownsMaterial[index]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _sharedMaterials[index] = copy;
        _ownsMaterial[index] = true;
        return copy;
    }

    /// <summary>The sorting layer of transparent drawing ("Default" unless set).</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Order within the sorting layer: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Bounds in the renderer's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Bounds in world space.</summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The world position transparent drawing sorts by (the bounds' centre).</summary>
    public virtual Vector3 SortPosition => Bounds.Center;

    // A parked renderer (see SceneObject.SetParked) is enabled but not listed.
    private const int ParkedSlot = -2;

    protected override void OnEnable() => JoinLive();

    private void JoinLive()
    {
        _liveSlot = Live.Count;
        Live.Add(this);
    }

    protected override void OnDisable() => LeaveLive();

    internal override void OnParkedChanged(bool parked)
    {
        if (parked)
        {
            LeaveLive();
            _liveSlot = ParkedSlot;
        }
        else if (_liveSlot == ParkedSlot)
        {
            JoinLive();
        }
    }

    private void LeaveLive()
    {
        // Swap-remove keeps disabling cheap when thousands of renderers are listed.
        if (_liveSlot >= 0 && _liveSlot < Live.Count && ReferenceEquals(Live[_liveSlot], this))
        {
            var last = Live[^1];
            Live[_liveSlot] = last;
            last._liveSlot = _liveSlot;
            Live.RemoveAt(Live.Count - 1);
        }
        else if (_liveSlot != ParkedSlot)
        {
            Live.Remove(this);
        }
        _liveSlot = -1;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy starts with the source's current materials as shared ones and makes its own on first use.
        _ownsMaterial = new bool[_sharedMaterials.Length];
        _liveSlot = -1;
    }

    internal static void ResetAll() => Live.Clear();
}
