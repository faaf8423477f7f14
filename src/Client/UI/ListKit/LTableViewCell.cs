using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>One reusable cell: the item it shows (<see cref="LScrollView.INVALID_INDEX"/> while free) and its node.</summary>
[NoHotfix]
public class LTableViewCell
{
    public int idx;
    protected SceneObject? _node;

    public SceneObject? node
    {
        get => _node;
        set
        {
            _node = value;
            if (value == null) return;
            var rect = RectTransform.Of(value);
            rect.Pivot = Vector2.Zero;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
        }
    }

    public void reset() => idx = LScrollView.INVALID_INDEX;
}
