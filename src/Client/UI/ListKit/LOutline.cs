using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>The rich text's outline: the canvas outline effect under the list kit's own name.</summary>
[NoHotfix]
public sealed class LOutline : Outline
{
}
