using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>Text, colour and camera-render functions of the facade.</summary>
public static partial class Util
{
    private static readonly Regex RichTag = new(@"\<.*?\>", RegexOptions.CultureInvariant);

    public static void SetImageColor(Image? img, float r, float g, float b, float a)
    {
        if (img != null) img.Color = new Color(r, g, b, a);
    }

    public static void SetTextValue(EngineObject? obj, string path, string text)
    {
        var widget = TextAt(obj, path);
        if (widget != null) widget.Value = text;
    }

    public static void SetTextColor(EngineObject? obj, string path, Color color)
    {
        var widget = TextAt(obj, path);
        if (widget != null) widget.Color = color;
    }

    public static void SetTextColor(EngineObject? obj, string path, float r, float g, float b) => SetTextColor(obj, path, new Color(r, g, b, 1f));

    public static void FastSetTextColor(Text? text, Color color)
    {
        if (text != null) text.Color = color;
    }

    public static void FastSetTextColor(Text? text, float r, float g, float b) => FastSetTextColor(text, new Color(r, g, b, 1f));

    /// <summary>Reads exactly six hexadecimal digits into r, g and b; alpha and any other length leave the colour alone.</summary>
    public static void GetColorRGBFrom16Format(string value, ref Color color)
    {
        if (value == null || value.Length != 6) return;
        color.R = int.Parse(value.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        color.G = int.Parse(value.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        color.B = int.Parse(value.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
    }

    public static string ColorToHex(Color32 color) =>
        "#" + color.R.ToString("X2", CultureInfo.InvariantCulture) + color.G.ToString("X2", CultureInfo.InvariantCulture)
        + color.B.ToString("X2", CultureInfo.InvariantCulture) + color.A.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The widest line of the content, in font pixels; <paramref name="lines"/> counts the non-empty lines.</summary>
    public static float GetTextWidth(Text text, string content, out int lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(content);
        string[] pieces = content.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        lines = pieces.Length;
        float widest = 0f;
        foreach (string piece in pieces) widest = Math.Max(widest, GetTextWidthOneLine(text, piece));
        return widest;
    }

    /// <summary>The sum of the glyph advances of the content with its rich-text tags removed.</summary>
    public static float GetTextWidthOneLine(Text text, string content)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(content);
        var font = text.Font ?? Font.Default;
        font.RequestCharactersInTexture(text.Value, text.FontSize);
        float sum = 0f;
        foreach (char c in RichTag.Replace(content, string.Empty))
        {
            if (font.GetCharacterAdvance(c, text.FontSize, out float advance)) sum += (int)advance;
        }
        return sum;
    }

    /// <summary>
    /// A camera named "ModelCamera" under the parent that renders the "Scene_Item" layer into a
    /// 256 x 256 texture shown by the raw image. A camera already made under the same parent is
    /// used again, and the texture is released with its camera, so repeated calls do not pile up
    /// textures.
    /// </summary>
    public static void CreateCameraRender(RawImage? img, Transform parent, Vector3 position, int layer)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var existing = parent.Find("ModelCamera");
        SceneObject holder;
        Camera camera;
        if (existing != null && existing.SceneObject.GetComponent<Camera>() is { } reused)
        {
            holder = existing.SceneObject;
            camera = reused;
        }
        else
        {
            holder = new SceneObject("ModelCamera");
            holder.Transform.SetParent(parent, true);
            camera = holder.AddComponent<Camera>();
        }
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        holder.Transform.Position = new Vector3(position.X, position.Y, position.Z - 10f);
        camera.CullingMask = 1 << Math.Max(0, Layers.NameToLayer("Scene_Item"));
        camera.Orthographic = true;
        var owner = holder.GetComponent<CameraTextureOwner>() ?? holder.AddComponent<CameraTextureOwner>();
        if (camera.TargetTexture == null)
        {
            camera.TargetTexture = new RenderTexture(256, 256, 8);
            owner.Texture = camera.TargetTexture;
        }
        if (img != null) img.Texture = camera.TargetTexture;
    }

    private static Text? TextAt(EngineObject? obj, string path)
    {
        var t = obj switch
        {
            SceneObject s => s.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (t == null || EngineObject.IsNullOrDestroyed(obj)) return null;
        if (!string.IsNullOrEmpty(path)) t = t.Find(path);
        return t?.SceneObject.GetComponent<Text>();
    }
}

/// <summary>Releases the render texture of a model camera together with the camera's object.</summary>
public sealed class CameraTextureOwner : Behaviour
{
    public RenderTexture? Texture { get; set; }

    protected override void OnDestroy()
    {
        if (Texture != null) EngineObject.Destroy(Texture);
        Texture = null;
    }
}
