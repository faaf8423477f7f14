using Engine;
using Engine.UI;

/// <summary>
/// Blends the main colour of the material of the renderer on the target, all four channels.
/// It takes the renderer's own material instance, so objects that share the material asset keep
/// their colour.
/// </summary>
public class CCColor : CCAction
{
    public Color StartColor { get; set; }
    public Color EndColor { get; set; }
    public Color Distance { get; set; }
    public Material? material;
    private bool _missingReported;

    public static CCColor Cretate(Color startColor, Color endColor, float time) =>
        new() { TimeScale = 1f, StartColor = startColor, EndColor = endColor, _duration = time, Distance = Subtract(endColor, startColor) };

    /// <summary>The renderer's own material, looked up once; none (reported once) when the target has no renderer.</summary>
    public Material? MyMaterial
    {
        get
        {
            if (material != null) return material;
            material = _target?.SceneObject.GetComponent<Renderer>()?.Material;
            if (material == null && !_missingReported)
            {
                _missingReported = true;
                Log.Error("CCColor: " + (_target?.SceneObject.Name ?? "(none)") + " has no renderer with a material; the colour only runs out its time");
            }
            return material;
        }
    }

    public static Color Ride(Color c, float t) => new(c.R * t, c.G * t, c.B * t, c.A * t);

    public static Color Plus(Color c, Color d) => new(c.R + d.R, c.G + d.G, c.B + d.B, c.A + d.A);

    public static Color Subtract(Color c, Color d) => new(c.R - d.R, c.G - d.G, c.B - d.B, c.A - d.A);

    public override void StartRun() => SetColor(StartColor);

    public override void OnUpdate(float ratio) => SetColor(Plus(StartColor, Ride(Distance, ratio)));

    public override void EndRun() => SetColor(EndColor);

    private void SetColor(Color color)
    {
        var m = MyMaterial;
        if (m != null) m.Color = color;
    }
}

/// <summary>Fades a UI element through the canvas group on its object, adding one when it has none.</summary>
public class CCUIAlpha : CCAction
{
    public float StartAlpha { get; set; }
    public float EndAlpha { get; set; }
    public float Poor { get; set; }
    public CanvasGroup? group;

    public static CCUIAlpha Create(float startAlpha, float endAlpha, float time) =>
        new() { TimeScale = 1f, StartAlpha = startAlpha, EndAlpha = endAlpha, _duration = time, Poor = endAlpha - startAlpha };

    public CanvasGroup Group
    {
        get
        {
            if (group != null) return group;
            var obj = _target!.SceneObject;
            group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
            return group;
        }
    }

    public override void StartRun() => Group.Alpha = StartAlpha;

    public override void OnUpdate(float ratio) => Group.Alpha = StartAlpha + Poor * ratio;

    public override void EndRun() => Group.Alpha = EndAlpha;
}
