/*
 * Checks how graphics get their grey and soft-clip looks from shared material variants, how those
 * variants are cached and released, and how blend modes are written to a material.
 * UIGraphicExtension is at the centre: it builds a key from the base material and the wanted
 * looks, and graphics with the same key share one material. GrayAll and the SoftClip pair apply
 * those looks to whole subtrees. The cache is static, so the tests that use it open a fixture
 * first and count on an empty cache.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class MaterialVariantTests
{
    [Fact]
    public void LooksComeFromOneSharedCacheKeyedByBaseAndLook()
    {
        using var f = new WidgetFixture();
        var a = new SceneObject("A").AddComponent<Image>();
        var b = new SceneObject("B").AddComponent<Image>();

        // Nothing asked for: nothing made.
        UIGraphicExtension.ReplaceMat(a, -1, -1, Vector4.Zero);
        Assert.Equal(0, UIGraphicExtension.CachedCount);

        UIGraphicExtension.SetGray(a, true);
        UIGraphicExtension.SetGray(b, true);
        Assert.Same(a.Material, b.Material);
        Assert.Equal("Common-UI-Default_Gray", a.Material.Name);
        Assert.True(a.Material.IsKeywordEnabled("_GRAY"));
        Assert.Equal(1f, a.Material.GetFloat("_Gray"));
        int made = UIGraphicExtension.CachedCount;
        var grey = a.Material;
        // Asking again for a look the graphic already has must find the same variant; otherwise
        // each call would add a material and break the sharing.
        UIGraphicExtension.SetGray(a, true);
        Assert.Same(grey, a.Material);
        Assert.Equal(made, UIGraphicExtension.CachedCount);

        // Soft clip joins the grey look; sizes that round alike share a variant.
        UIGraphicExtension.SetSoftClip(a, true, new Vector4(10.04f, 0, 0, 0));
        UIGraphicExtension.SetSoftClip(b, true, new Vector4(10.01f, 0, 0, 0));
        Assert.Same(a.Material, b.Material);
        Assert.Equal("Common-UI-Default_Gray_SoftClip_(10.0, 0.0, 0.0, 0.0)", a.Material.Name);
        Assert.Equal(new Vector4(10.04f, 0, 0, 0), b.Material.GetSoftClipSize());
        Assert.Equal("Common-UI-Default_Gray_SoftClip_(12.0, 12.0, 0.0, 0.0)", UIGraphicExtension.Key("Common-UI-Default", true, true, new Vector4(12, 12, 0, 0)));

        // Each switch keeps the other look.
        UIGraphicExtension.SetGray(a, false);
        Assert.True(a.Material.IsSoftClip());
        Assert.False(a.Material.IsGray());
        UIGraphicExtension.SetSoftClip(b, false, Vector4.Zero);
        Assert.True(b.Material.IsGray());
        Assert.False(b.Material.IsSoftClip());
    }

    [Fact]
    public void AtlasMaterialsGetTheirOwnBaseAndOtherMaterialsMoveToTheDefault()
    {
        using var f = new WidgetFixture();
        // An atlas material is cached under the atlas name, atlas_icons, and not under its own
        // name with the _mat ending.
        var atlas = new Material(GameShaders.UIDefault) { Name = "atlas_icons_mat", MainTexture = new Texture(4, 4) { Name = "atlas_icons" } };
        atlas.EnableKeyword("_ATLASMODE_ALPHA");
        var icon = new SceneObject("Icon").AddComponent<Image>();
        icon.Material = atlas;
        UIGraphicExtension.SetGray(icon, true);
        Assert.Equal("atlas_icons_Gray", icon.Material.Name);
        // The plain atlas entry is cached next to the grey one. It carries over the keyword set on
        // the source material but no look, so later variants can start from it.
        var baseEntry = UIGraphicExtension.Cached("atlas_icons")!;
        Assert.False(baseEntry.IsGray());
        Assert.True(baseEntry.IsKeywordEnabled("_ATLASMODE_ALPHA"));
        // The look goes onto a copy, so other users of the source material do not turn grey with
        // this icon.
        Assert.False(atlas.IsGray());

        var custom = new SceneObject("Custom").AddComponent<Image>();
        // A material that is neither an atlas nor the default is not used as a base: the graphic
        // ends up on the grey form of the default.
        custom.Material = new Material(GameShaders.UIDefault) { Name = "my_own" };
        UIGraphicExtension.SetGray(custom, true);
        Assert.Equal("Common-UI-Default_Gray", custom.Material.Name);

        // A new atlas keeps the looks.
        var other = new Material(GameShaders.UIDefault) { Name = "atlas_items_mat", MainTexture = new Texture(4, 4) { Name = "atlas_items" } };
        UIGraphicExtension.ChangeAtlasMaterial(icon, other);
        Assert.Equal("atlas_items_Gray", icon.Material.Name);
    }

    [Fact]
    public void ClearingDropsTheCacheAndDestroyingReleasesOldAndNewVariants()
    {
        using var f = new WidgetFixture();
        var a = new SceneObject("A").AddComponent<Image>();
        UIGraphicExtension.SetGray(a, true);
        var old = a.Material;

        // This empties the cache without destroying anything: a still draws with its variant,
        // while b's later request builds a new one with the same look.
        Util.CleanUnUsedUIMat();
        Assert.Equal(0, UIGraphicExtension.CachedCount);
        Assert.Same(old, a.Material);
        var b = new SceneObject("B").AddComponent<Image>();
        UIGraphicExtension.SetGray(b, true);
        Assert.NotSame(old, b.Material);
        var fresh = b.Material;

        // With true the materials are destroyed too. That includes the variant dropped from the
        // cache earlier, so such variants must still be tracked after the first clearing.
        UIGraphicExtension.ClearMaterialCache(true);
        Assert.True(old.IsDestroyed);
        Assert.True(fresh.IsDestroyed);
        // A graphic left with a destroyed variant draws with the default material, not a dead one.
        Assert.Same(Graphic.DefaultMaterial, a.Material);
        Assert.False(a.HasOwnMaterial);
    }

    [Fact]
    public void SubtreeLooksAndSetActiveExt()
    {
        using var f = new WidgetFixture();
        var root = f.Rect("Panel", new Vector2(100, 100)).SceneObject;
        var shown = WidgetFixture.Rect("Shown", root.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        var hidden = WidgetFixture.Rect("Hidden", root.Transform, new Vector2(10, 10), active: false).SceneObject.AddComponent<Image>();

        // Grey takes the graphics active at the first call, and keeps them.
        var gray = root.AddComponent<GrayAll>();
        gray.SetGray(true);
        Assert.True(shown.Material.IsGray());
        Assert.False(hidden.HasOwnMaterial);

        // Soft clip takes every graphic, inactive ones included, from the nearest marker above.
        var clip = root.AddComponent<SoftClip>();
        clip.Softness = new Vector4(4, 4, 0, 0);
        // The agent's object stays inactive until its child and the agent exist, because
        // activation is when the agent looks for a marker above and applies the clip. The inner
        // image remains inactive itself and still gets the look.
        var agentObject = WidgetFixture.Rect("Clipped", root.Transform, new Vector2(10, 10), active: false).SceneObject;
        var inner = WidgetFixture.Rect("Inner", agentObject.Transform, new Vector2(5, 5), active: false).SceneObject.AddComponent<Image>();
        agentObject.AddComponent<SoftClipAgent>();
        agentObject.SetActive(true);
        Assert.True(inner.Material.IsSoftClip());
        Assert.Equal(new Vector4(4, 4, 0, 0), inner.Material.GetSoftClipSize());

        // Without a marker above, an agent changes nothing.
        var loose = new SceneObject("Loose");
        var looseImage = loose.AddComponent<Image>();
        loose.AddComponent<SoftClipAgent>();
        Assert.False(looseImage.HasOwnMaterial);

        // The own flag decides: an object active under an inactive parent stays as it is.
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        child.SetActiveExt(true);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child is already inactive in the hierarchy through its parent. A check against that
        // state would skip this call and leave the child's own flag on, so it would reappear with
        // the parent.
        child.SetActiveExt(false);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void BlendModesSetQueueKeywordAndFactors()
    {
        var m = new Material(GameShaders.PlayerMatcapMask);
        // An extension method can be called on null, and GetBlendMode answers Invalid there
        // instead of throwing.
        Assert.Equal(ShaderBlendMode.Invalid, ((Material?)null).GetBlendMode());
        m.SetBlendMode(ShaderBlendMode.AlphaTest);
        Assert.Equal((2450, true, 1f, 0f), (m.RenderQueue, m.IsKeywordEnabled("_ALPHATEST_ON"), m.GetFloat("_SrcBlend"), m.GetFloat("_DstBlend")));
        m.SetBlendMode(ShaderBlendMode.Additive);
        // Changing the mode also has to undo the last one: the alpha-test keyword switched on
        // above must be off again here.
        Assert.Equal((3000, false, 5f, 1f), (m.RenderQueue, m.IsKeywordEnabled("_ALPHATEST_ON"), m.GetFloat("_SrcBlend"), m.GetFloat("_DstBlend")));
        Assert.Equal(ShaderBlendMode.Additive, m.GetBlendMode());
        // A mode without a named member is still stored in _BlendMode, and the queue reads 3000
        // just as after the Additive call before it.
        m.SetBlendMode((ShaderBlendMode)7);
        Assert.Equal((3000, 7f), (m.RenderQueue, m.GetFloat("_BlendMode")));
    }
}
