using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Submits the canvases' draw lists to raylib, bottom canvas first: each command's triangles
/// with its texture (an engine texture uploaded once per version, a glyph atlas page, or
/// raylib's white texture) and its clip rectangle as a scissor. Screen y is flipped to raylib's
/// top-left origin on the way out. A command whose material turns on a mode of the UI shader
/// (grey, soft clipping, the atlas modes, a horizontal cut, a sweeping highlight) is drawn with the UI program and the material's values.
/// Building the lists is the engine's work; nothing is decided here.
/// </summary>
public sealed unsafe class RaylibUIRenderer : IDisposable
{
    private readonly Dictionary<Engine.Texture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibGlyphProvider? _glyphs;
    private RaylibShaderProgram? _program;

    public RaylibUIRenderer(RaylibGlyphProvider? glyphs) => _glyphs = glyphs;

    public void Draw()
    {
        CanvasManager.Update();
        var canvases = CanvasManager.SortedCanvases;
        if (canvases.Count == 0) return;
        int screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // flipping y turns every triangle over
        for (int c = 0; c < canvases.Count; c++) DrawList(canvases[c].DrawList, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawList(UIDrawList list, int screenHeight)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var cmd = commands[i];
            if (cmd.Clipped)
            {
                var r = cmd.ClipRect;
                int x0 = (int)MathF.Floor(r.XMin);
                int y0 = (int)MathF.Floor(screenHeight - r.YMax);
                int x1 = (int)MathF.Ceiling(r.XMax);
                int y1 = (int)MathF.Ceiling(screenHeight - r.YMin);
                Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            bool modes = UsesModes(cmd.Material);
            if (modes) BeginModes(cmd);
            // Each triangle goes out as a quad with its last corner repeated: raylib batches
            // textured quads, and a change of primitive mode would drop the texture.
            Rlgl.SetTexture(TextureId(cmd));
            Rlgl.Begin(DrawMode.Quads);
            int end = cmd.IndexStart + cmd.IndexCount;
            for (int k = cmd.IndexStart; k + 2 < end; k += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                for (int j = 0; j < 4; j++)
                {
                    var v = vertices[indices[k + Math.Min(j, 2)]];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
                }
            }
            Rlgl.End();
            if (modes) EndModes();
            Rlgl.SetTexture(0);
            if (cmd.Clipped) Raylib_cs.Raylib.EndScissorMode();
        }
    }

    // Materials of the UI shader with none of its modes on (no keyword, no cut, no highlight)
    // draw as plain textured triangles.
    private static bool UsesModes(Engine.Material? material)
    {
        if (material == null || Shader.CanonicalName(material.ShaderName) != Shader.UIDefaultName) return false;
        return material.Keywords.Count > 0 || material.GetFloat(Shader.UIFillAmount) < 1f || material.GetFloat(Shader.UIEnableMask) != 0f;
    }

    private void BeginModes(in UIDrawCommand cmd)
    {
        _program ??= new RaylibShaderProgram(ProgramKind.UI, RaylibShaderSources.UIVertex, RaylibShaderSources.UIFragment,
            ["_Gray", Shader.UIFillAmount, Shader.UIOffsetX, Shader.UIOffsetY, Shader.UIEnableMask], ["_SoftClipSize", Shader.UITextureClip], ["_GRAY", "_SOFTCLIP", "_ATLASMODE_RGBA", "_ATLASMODE_ALPHA", "_ATLASMODE_MASK"], []);
        Raylib_cs.Raylib.BeginShaderMode(_program.Shader);
        _program.ApplyProperties(cmd.Material);
        var r = cmd.ClipRect;
        _program.SetVector(_program.ClipRect, cmd.Clipped ? new System.Numerics.Vector4(r.XMin, r.YMin, r.XMax, r.YMax) : new System.Numerics.Vector4(-1e6f, -1e6f, 1e6f, 1e6f));
        _program.SetVector(_program.Location("colDiffuse"), new System.Numerics.Vector4(1, 1, 1, 1));
        var alpha = cmd.Material.GetTexture("_AlphaTex");
        uint id = alpha != null ? Upload(alpha) : Rlgl.GetTextureIdDefault();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(id);
        Rlgl.ActiveTextureSlot(0);
        _program.SetInt(_program.Location("texture1"), 1);
    }

    private void EndModes()
    {
        Raylib_cs.Raylib.EndShaderMode(); // draws the batch with the UI program and unit 1 still bound
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private uint TextureId(in UIDrawCommand cmd)
    {
        if (cmd.GlyphPage >= 0)
        {
            if (_glyphs != null && cmd.GlyphPage < _glyphs.Pages.Count) return _glyphs.Pages[cmd.GlyphPage].Id;
            return Rlgl.GetTextureIdDefault();
        }
        var tex = cmd.Texture;
        if (tex == null) return Rlgl.GetTextureIdDefault();
        return Upload(tex);
    }

    private uint Upload(Engine.Texture tex)
    {
        if (tex.IsDestroyed || tex.Width <= 0 || tex.Height <= 0) return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(tex, out var cached) && cached.Version == tex.Version) return cached.Texture.Id;
        if (_textures.TryGetValue(tex, out cached)) Raylib_cs.Raylib.UnloadTexture(cached.Texture);
        if (tex.Pixels.Length < tex.Width * tex.Height * 4) return Rlgl.GetTextureIdDefault();
        Texture2D uploaded;
        fixed (byte* p = tex.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _textures[tex] = (uploaded, tex.Version);
        return uploaded.Id;
    }

    public void Dispose()
    {
        foreach (var pair in _textures) Raylib_cs.Raylib.UnloadTexture(pair.Value.Texture);
        _textures.Clear();
        _program?.Dispose();
        _program = null;
    }
}
