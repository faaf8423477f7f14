/*
 * Gathers picture paths from the profile tables, adds the fixed ones for the kill feed and the
 * game modes, and loads each through the AssetsManager as a Sprite. Each must have a texture, a
 * usable size, a rectangle inside that texture and a name no other path resolves to.
 */
using Common;
using Engine;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>The pictures the in-match screens show by path, found as atlas sprites in the built content.</summary>
[Collection("Engine")]
public sealed class HudPicturesTests
{
    [Fact]
    public void Every_icon_path_of_the_tables_and_the_kill_feed_loads_its_own_sprite()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var profiles = Manager.Get<ProfileManager>()!;
        var paths = new List<string> { "Sprites/InGame/UI_finght_kill_icon_9", "Sprites/InGame/ICON_killedIcon" };
        foreach (var w in profiles.Get<WeaponInfos>()!.infos) paths.AddRange([w.icon, w.small_icon_filename]);
        foreach (var s in profiles.Get<WeaponSkin>()!.infos) paths.AddRange([s.small_icon_filename, s.icon_filename]);
        foreach (var h in profiles.Get<PlayerIconInfos>()!.infos) paths.Add(h.icon);
        foreach (var f in profiles.Get<CountryIconInfos>()!.infos) paths.Add(f.icon);
        foreach (var a in profiles.Get<ActorInfos>()!.infos) paths.Add(a.icon_filename);
        foreach (var s in profiles.Get<SkillInfos>()!.infos) paths.Add(s.icon_path);
        foreach (var b in profiles.Get<BuffInfos>()!.infos) paths.Add(b.buffIcon);
        foreach (var m in profiles.Get<GameModeInfos>()!.infos)
        {
            // Mode 5 is left out, so no picture is required for it; for the other rows the path is
            // built from the id, as in ICON_battle_Mode1 for id 1.
            if (m.tblId != 5) paths.Add("Sprites/InGame/ICON_battle_Mode" + m.tblId);
        }
        // Rows may leave a picture column empty, which is not a path to load.
        paths.RemoveAll(string.IsNullOrEmpty);
        // Without this floor, empty tables would let the loop below pass with almost nothing
        // checked.
        Assert.True(paths.Count > 20, "the sample tables name the HUD's pictures");

        var assets = Manager.Get<AssetsManager>()!;
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // Several rows may name the same picture. Without Distinct, the second load would find its
        // sprite name taken and be reported as a clash.
        foreach (var path in paths.Distinct())
        {
            var sprite = Assert.IsType<Sprite>(assets.Load(path, typeof(Sprite)));
            Assert.NotNull(sprite.Texture);
            Assert.True(sprite.Rect.Width >= 16 && sprite.Rect.Height >= 16, path);
            Assert.True(sprite.Rect.X + sprite.Rect.Width <= sprite.Texture!.Width && sprite.Rect.Y + sprite.Rect.Height <= sprite.Texture.Height, path);
            // Two paths resolving to one sprite would show the wrong picture for one of them.
            Assert.True(seen.TryAdd(sprite.Name, path), $"{path} and {seen.GetValueOrDefault(sprite.Name)} share the sprite {sprite.Name}");
        }
    }
}
