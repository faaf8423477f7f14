using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Lowers a fixed column or row count of a grid to the number of cells that fit across the view (the mask's rectangle), once.</summary>
[NoHotfix]
public sealed class LayoutConstraintReviser : Behaviour
{
    public RectMask2D? rectMask;
    public bool defaultActive;

    protected override void Awake()
    {
        if (!defaultActive) Revise();
    }

    protected override void Start()
    {
        if (defaultActive) Revise();
    }

    public void Revise()
    {
        if (rectMask == null)
        {
            Log.Error("need a rectMask target as view bounds!!!", SceneObject);
            return;
        }
        var view = rectMask.RectTransform.Rect.Size;
        var grid = GetComponent<GridLayoutGroup>();
        if (grid == null || grid.Constraint == GridConstraint.Flexible) return;
        int n = grid.Constraint == GridConstraint.FixedColumnCount
            ? (int)MathF.Floor(view.X / (grid.CellSize.X + grid.Spacing.X))
            : (int)MathF.Floor(view.Y / (grid.CellSize.Y + grid.Spacing.Y));
        if (n < grid.ConstraintCount) grid.ConstraintCount = Math.Max(1, n);
    }
}
