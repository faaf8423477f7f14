namespace Engine;

/// <summary>
/// A texture the graphics device draws into: a camera whose target it is draws into it, and
/// materials can show it like any texture. Its pixels live on the device only.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
        : base(Math.Max(1, width), Math.Max(1, height), Array.Empty<byte>())
    {
        DepthBits = depthBits;
    }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int DepthBits { get; }
}
