using Engine;
using Engine.UI;

/// <summary>Hands the horizontal extent of its image's sprite (sprite-local units) to the image's material as "_minX" and "_maxX".</summary>
public sealed class ImageProgressBar : Behaviour
{
    public void FreshPosition()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        var material = image.Material;
        float min = float.MaxValue, max = float.MinValue;
        var sprite = image.Sprite;
        if (sprite != null)
        {
            // A sprite's mesh is its rectangle, in units around its pivot.
            float left = -sprite.Pivot.X * sprite.Rect.Width;
            min = left;
            max = left + sprite.Rect.Width;
        }
        material.SetFloat("_minX", min);
        material.SetFloat("_maxX", max);
    }
}
