
namespace Engine.UI;

/// <summary>
/// Sizes an object asks of a layout group: minimum, preferred and flexible (share of the space
/// left over) per axis. A value below 0 means "no opinion". When several components of an object
/// answer, the highest <see cref="LayoutPriority"/> wins, the largest value among equals.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
