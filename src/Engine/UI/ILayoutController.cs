
namespace Engine.UI;

/// <summary>Something that sets rectangles in the layout step of the UI update.</summary>
public interface ILayoutController
{
    void SetLayout();
}
