/*
 * Turns engine textures into raylib device textures for drawing, keeping two maps keyed by object
 * identity: one for uploaded pixels, one for render targets. Get sends render textures on to
 * Target and uploads other textures itself, so a texture has its entry in just one map. The cache
 * owns the device objects in both maps, and the structs it hands out are only handles, which go
 * stale once a resize, Sweep or Dispose frees the object behind them.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Engine textures on the graphics device: pixel textures uploaded again when their version
/// changes, render textures made at their size. Entries of destroyed textures are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<Engine.Texture, (Texture2D Texture, int Version, int W, int H)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture> _dead = new();

    /// <summary>The device texture of an engine texture; raylib's white texture when there is none or it cannot be uploaded.</summary>
    public Texture2D Get(Engine.Texture? texture, out bool isRenderTarget)
    {
        isRenderTarget = false;
        if (texture == null || texture.IsDestroyed) return White;
        if (texture is RenderTexture rt)
        {
            // Lets the caller tell a target, which GL stores bottom-up, from uploaded pixels,
            // whose first row is the top.
            isRenderTarget = true;
            return Target(rt).Texture;
        }
        // Four bytes per pixel: a 2x2 texture needs at least 16. Checking here keeps raylib from
        // reading past the end of the pinned array below.
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4) return White;
        if (_textures.TryGetValue(texture, out var cached))
        {
            if (cached.Version == texture.Version) return cached.Texture;
            if (cached.W == texture.Width && cached.H == texture.Height)
            {
                // Same size, so the pixels are overwritten in place and handles given out earlier
                // stay good. A new size needs a new device texture.
                fixed (byte* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(cached.Texture, p);
                _textures[texture] = (cached.Texture, texture.Version, cached.W, cached.H);
                return cached.Texture;
            }
            Raylib_cs.Raylib.UnloadTexture(cached.Texture);
        }
        Texture2D uploaded;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned managed array, so it must not go to UnloadImage,
            // which would free memory raylib did not allocate.
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(uploaded, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[texture] = (uploaded, texture.Version, texture.Width, texture.Height);
        return uploaded;
    }

    /// <summary>The device target of a render texture, made (again) at its size.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target))
        {
            if (target.Texture.Width == texture.Width && target.Texture.Height == texture.Height) return target;
            // The old contents go with the old target; whatever was drawn there has to be drawn
            // again.
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
        target = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[texture] = target;
        return target;
    }

    /// <summary>
    /// Wraps raylib's own default texture, which is never stored in the maps and so never unloaded
    /// here.
    /// </summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Frees the device copies of destroyed textures.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var pair in _textures)
        {
            if (pair.Key.IsDestroyed) _dead.Add(pair.Key);
        }
        foreach (var pair in _targets)
        {
            if (pair.Key.IsDestroyed) _dead.Add(pair.Key);
        }
        // Removal waits until both enumerations are over, so neither map changes while it is being
        // walked.
        foreach (var t in _dead)
        {
            if (_textures.Remove(t, out var tex)) Raylib_cs.Raylib.UnloadTexture(tex.Texture);
            if (t is RenderTexture rt && _targets.Remove(rt, out var target)) Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        // Needs the graphics context still open. Clearing the maps afterwards keeps a second call
        // from freeing the same ids twice.
        foreach (var pair in _textures) Raylib_cs.Raylib.UnloadTexture(pair.Value.Texture);
        foreach (var pair in _targets) Raylib_cs.Raylib.UnloadRenderTexture(pair.Value);
        _textures.Clear();
        _targets.Clear();
    }
}
