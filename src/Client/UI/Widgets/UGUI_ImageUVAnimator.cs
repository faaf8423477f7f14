using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Sweeps a mask over an image's sprite along both axes: each axis's offset runs from its
/// minimum to its maximum at a fixed rate, jumps back, and rests for an interval. The image is
/// given a material of its own, which the component writes three floats into per frame.
/// </summary>
public sealed class UGUI_ImageUVAnimator : Behaviour
{
    public sealed class Setting
    {
        public float Interval;
        public float AnimationRate;
        public float OffsetMin;
        public float OffsetMax;
    }

    public Setting AnimXCfg = new();
    public Setting AnimYCfg = new();
    public float uvOffsetX;
    public float uvOffsetY;
    public float restTimeX;
    public float restTimeY;
    public Vector4 uvRect;
    public Image? image;
    private Material? _ownMaterial;

    protected override void Start()
    {
        image = GetComponent<Image>();
        if (image == null) return;
        var sprite = image.Sprite;
        var texture = sprite?.Texture;
        if (sprite != null && texture != null && texture.Width > 0 && texture.Height > 0)
        {
            var r = sprite.Rect;
            uvRect = new Vector4(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
        }
        _ownMaterial = new Material(image.Material);
        _ownMaterial.SetVector("_TextureClip", uvRect);
        image.Material = _ownMaterial;
    }

    public void UpdateAnimUVCfg(ref float uvOffset, Setting cfg, ref float restTime)
    {
        var material = image?.Material;
        restTime -= Time.DeltaTime;
        if (restTime > 0)
        {
            Write(material, "_EnableMask", 0f);
            return;
        }
        Write(material, "_EnableMask", 1f);
        uvOffset += cfg.AnimationRate * Time.DeltaTime;
        if (uvOffset > cfg.OffsetMax)
        {
            uvOffset = cfg.OffsetMin;
            restTime = cfg.Interval;
        }
        if (uvOffset < cfg.OffsetMin)
        {
            uvOffset = cfg.OffsetMax;
            restTime = cfg.Interval;
        }
    }

    protected override void LateUpdate()
    {
        UpdateAnimUVCfg(ref uvOffsetX, AnimXCfg, ref restTimeX);
        UpdateAnimUVCfg(ref uvOffsetY, AnimYCfg, ref restTimeY);
        var material = image?.Material;
        if (image == null || material == null) return;
        Write(material, "_OffsetX", Wrap(uvOffsetX));
        Write(material, "_OffsetY", Wrap(uvOffsetY));
    }

    // A value the material already holds is not written again, so a resting axis changes nothing.
    private static void Write(Material? material, string name, float value)
    {
        if (material != null && material.GetFloat(name) != value) material.SetFloat(name, value);
    }

    private static float Wrap(float v) => v > 0 ? v - MathF.Floor(v) : v;

    protected override void OnDestroy()
    {
        if (_ownMaterial != null) EngineObject.Destroy(_ownMaterial);
    }
}
