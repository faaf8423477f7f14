/*
 * Nine text placements, each pairing a vertical position with a horizontal one.
 */
namespace Engine;

public enum GuiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
