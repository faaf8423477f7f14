/*
 * Exercises the static Bundles table directly, without a parser: reference counts, unloading,
 * shared loads, failures and variants. The constructor writes a small set of bundles and
 * initialises Bundles from that folder. Load and LoadAsync add references, Release takes them
 * away, and only a Bundles.Update pass removes bundles that are no longer held. Loads over frames
 * also need a step of the fixture before they finish.
 */
using Common;
using Engine;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

/// <summary>
/// The tests share static engine and bundle state, and xUnit does not run tests of one collection
/// in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class BundlesTests : IDisposable
{
    private readonly AssetsFixture _f = new();

    public BundlesTests()
    {
        // The chain is a to b to c, while x.hd and x.sd are two variants of one bundle name,
        // listed in that order.
        new TestContent()
            .Bundle("a", new[] { "b" }, Text("A/a.txt", "a"))
            .Bundle("b", new[] { "c" }, Text("B/b.txt", "b"))
            .Bundle("c", Array.Empty<string>(), Text("C/c.txt", "c"))
            .Bundle("x.hd", Array.Empty<string>(), Text("X/hd.txt", "hd"))
            .Bundle("x.sd", Array.Empty<string>(), Text("X/sd.txt", "sd"))
            .Variant("x.hd").Variant("x.sd")
            .WriteTo(_f.BundleFolder);
        Assert.True(Bundles.Initialize(_f.BundleFolder + "/"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The fallback of -99 marks a bundle missing from the table, since 0 is a real count for one
    /// that waits to be unloaded.
    /// </summary>
    private static int Refs(string name) => Bundles.bundles.TryGetValue(name, out var b) ? b.references : -99;

    [Fact]
    public void A_dependency_chain_is_counted_once_per_dependant_and_unloads_one_level_per_pass()
    {
        var a = Bundles.Load("a")!;
        Assert.Null(a.error);
        // Loading "a" takes one reference on each of b and c, because its dependency list is
        // flattened, and b takes its own on c: 1 + 1 = 2.
        Assert.Equal((1, 1, 2), (Refs("a"), Refs("b"), Refs("c")));
        Assert.Equal(new[] { "b", "c" }, a.dependencies.Select(d => d.name));
        var text = a.LoadAsset<TextAsset>("Assets/Res/A/a.txt")!;

        a.Release();
        Bundles.Update();
        Assert.False(Bundles.bundles.ContainsKey("a"));
        Assert.True(text.IsDestroyed);
        // Unloading "a" gives back one reference on each dependency, so b falls from 1 to 0 and c
        // from 2 to 1. Neither goes in the same pass, and b's own hold on c ends only when b is
        // unloaded.
        Assert.Equal((0, 1), (Refs("b"), Refs("c")));
        Bundles.Update();
        Assert.False(Bundles.bundles.ContainsKey("b"));
        Assert.Equal(0, Refs("c"));
        Bundles.Update();
        Assert.False(Bundles.bundles.ContainsKey("c"));
        Assert.True(Bundles.bundles.ContainsKey(Utility.GetPlatformName()!)); // the platform bundle stays
    }

    [Fact]
    public void A_load_at_once_during_a_load_over_frames_shares_the_bundle_that_is_not_done()
    {
        var pending = Bundles.LoadAsync("c")!;
        Assert.IsType<BundleAsync>(pending);
        var again = Bundles.Load("c")!;
        Assert.Same(pending, again);
        Assert.False(again.isDone);
        // Both callers hold the same object and each owes a Release.
        Assert.Equal(2, again.references);
        Bundles.Update(); // still loading: never unloaded, whatever its count
        _f.Step();
        Assert.True(again.isDone);
        Assert.Equal("c", again.LoadAsset<TextAsset>("Assets/Res/C/c.txt")!.Text);
    }

    [Fact]
    public void A_missing_file_gives_a_failed_bundle_whose_objects_are_none()
    {
        _f.ExpectError("/c LoadFromFile failed.");
        _f.ExpectError("/b LoadFromFileAsync falied.");
        File.Delete(Path.Combine(_f.BundleFolder, "c"));
        var c = Bundles.Load("c")!;
        Assert.Equal(_f.BundleFolder + "/c LoadFromFile failed.", c.error);
        Assert.True(c.isDone);
        Assert.Null(c.LoadAsset("Assets/Res/C/c.txt", typeof(TextAsset)));
        Assert.Null(c.LoadAssetAsync("Assets/Res/C/c.txt", typeof(TextAsset)));
        // A failed bundle stays in the table, so asking again returns it without another try at
        // the file or a second error line.
        Assert.Same(c, Bundles.Load("c"));

        // This file exists but cannot be read as a bundle, which covers the other way to fail and
        // the path over frames.
        File.WriteAllText(Path.Combine(_f.BundleFolder, "b"), "not a bundle");
        var b = Bundles.LoadAsync("b")!;
        _f.Step();
        Assert.Equal(_f.BundleFolder + "/b LoadFromFileAsync falied.", b.error);
        Assert.True(b.isDone);

        // Both failures are reported once, with the reason, not only as missing assets later on.
        Assert.Equal(1, _f.Count(LogType.Error, "/c LoadFromFile failed."));
        Assert.Equal(1, _f.Count(LogType.Error, "/b LoadFromFileAsync falied."));
    }

    [Fact]
    public void A_release_below_zero_logs_once_and_the_bundle_goes_at_the_next_pass()
    {
        _f.ExpectError("[Assets]refCount < 0");
        var c = Bundles.Load("c")!;
        c.Release();
        // The count goes 1, 0, -1; only the step below zero logs, and a negative count still
        // unloads like zero.
        c.Release();
        Assert.Equal(1, _f.Count(LogType.Error, "[Assets]refCount < 0"));
        Bundles.Update();
        Assert.False(Bundles.bundles.ContainsKey("c"));
    }

    [Fact]
    public void Variants_take_the_first_listed_without_an_active_variant_and_the_preferred_one_with()
    {
        Assert.Equal("x.hd", Bundles.Load("x")!.name);
        // Even an exact variant name is remapped: with no active variant, "x.sd" gives the first
        // listed, "x.hd".
        Assert.Equal("x.hd", Bundles.Load("x.sd")!.name);
        Assert.Equal(2, _f.Count(LogType.Warning, "Ambigious asset bundle variant chosen because there was no matching active variant: x.hd"));
        Assert.Equal("c", Bundles.RemapVariantName("c"));

        Bundles.activeVariants.Add("sd");
        var preferred = Bundles.Load("x")!;
        Assert.Equal("x.sd", preferred.name);
        Assert.Equal("sd", preferred.LoadAsset<TextAsset>("Assets/Res/X/sd.txt")!.Text);
        // The count is still 2, so a choice backed by an active variant adds no warning.
        Assert.Equal(2, _f.Count(LogType.Warning, "Ambigious"));
    }

    [Fact]
    public void After_unloading_everything_loads_give_none_until_initialised_again()
    {
        var a = Bundles.Load("a")!;
        var text = a.LoadAsset<TextAsset>("Assets/Res/A/a.txt")!;
        // Drops everything whatever its count, although "a" is still referenced here, and destroys
        // the objects loaded from it.
        Bundles.Unload();
        Assert.Empty(Bundles.bundles);
        Assert.True(text.IsDestroyed);
        Assert.Null(Bundles.Load("a"));
        Assert.True(_f.Logged(LogType.Log, "Please initialize AssetBundleManifest by calling Bundles.Initialize()"));
        Assert.True(Bundles.Initialize(_f.BundleFolder + "/"));
        Assert.NotNull(Bundles.Load("a"));
    }

    [Fact]
    public void A_record_outside_every_bundle_section_loads_nothing_with_an_error_line()
    {
        _f.ExpectError("[Assets] asset has no bundle name");
        // A null name gives a failed bundle object and not null, so callers can read its error.
        var none = Bundles.Load(null!)!;
        Assert.Equal("no bundle", none.error);
        Assert.Null(none.LoadAsset("anything", typeof(TextAsset)));
        Assert.True(_f.Logged(LogType.Error, "[Assets] asset has no bundle name"));
    }

    [Fact]
    public void Initialising_without_a_platform_bundle_fails()
    {
        _f.ExpectError("LoadFromFile failed.");
        // The constructor has already initialised Bundles, so that state is cleared before the
        // platform bundle is deleted.
        Bundles.Unload();
        File.Delete(Path.Combine(_f.BundleFolder, Utility.GetPlatformName()!));
        Assert.False(Bundles.Initialize(_f.BundleFolder + "/"));
        Assert.Null(Bundles.manifest);
    }
}
