namespace Engine.UI;

/// <summary>
/// Base of mesh effects: a modifier that makes its graphic build its triangles again whenever
/// the effect is enabled, disabled or changed (<see cref="SetDirty"/>).
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UIMeshBuilder mesh);

    /// <summary>Call after changing a setting of the effect.</summary>
    protected void SetDirty() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
