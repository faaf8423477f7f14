/*
 * Tests asset bundles from file to object, with the formats they rest on. WriteSample builds a
 * bundle of linked assets on disk; the loading tests open it, at once or over frames, and follow
 * the links from prefab to material to texture. The others cover files that cannot be opened, the
 * manifest's round trip, and the image and sound codecs by themselves. Failures are expected as a
 * null result with an error text, not as exceptions.
 */
using System.Numerics;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public sealed class BundleFileTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _dir;

    public BundleFileTests()
    {
        _dir = Path.Combine(_engine.DataPath, "bundles");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Makes pixels that can be told apart: red is the given value, green the pixel's index
    /// (wrapping after 255), blue 0 and alpha opaque.
    /// </summary>
    private static byte[] Png(int w, int h, byte r)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = (byte)i;
            rgba[i * 4 + 3] = 255;
        }
        return ImageCodec.EncodePng(w, h, rgba);
    }

    /// <summary>
    /// Writes the sample and returns its path. The entries refer to one another by asset path: the
    /// prefab names the material, and the material and the sprite name the texture. Changing a path
    /// means changing its users here and the lookups in the tests.
    /// </summary>
    private string WriteSample()
    {
        var w = new AssetBundleWriter("sample");
        w.Dependencies.Add("other");
        // The text starts with a byte order mark, which must be gone from the loaded text.
        w.Add("Assets/Res/Data/hello.txt", "TextAsset", Encoding.UTF8.GetBytes("\uFEFFhello"));
        w.Add("Assets/Res/Atlas/a.png", "Texture", Png(4, 2, 200));
        w.AddSprite("icon", "Assets/Res/Atlas/a.png", new Rect(1, 0, 2, 2), new Vector4(1, 0, 1, 0), new Vector2(0.5f, 0.25f));
        // Six samples in two channels make three frames; the values include both ends of the
        // 16-bit range to show clipping or sign errors.
        short[] samples = { 0, 1000, -1000, 32767, -32768, 5 };
        w.Add("Assets/Res/Audio/beep.wav", "AudioClip", AudioClip.ToWav(samples, 2, 8000));
        w.Add("Assets/Res/Mat/red.mat", "Material", Encoding.UTF8.GetBytes("{\"shader\":\"Unlit\",\"color\":{\"r\":1,\"g\":0,\"b\":0},\"texture\":\"Assets/Res/Atlas/a.png\",\"renderQueue\":3000}"));
        w.Add("Assets/Res/Prefab/box.prefab", "SceneObject", Encoding.UTF8.GetBytes("{\"name\":\"Box\",\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"Material\":{\"asset\":\"Assets/Res/Mat/red.mat\"}}}]}"));
        var path = Path.Combine(_dir, "sample");
        w.Save(path);
        return path;
    }

    [Fact]
    public void Every_asset_kind_loads_once_and_unloading_destroys_them()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample(), out var error);
        Assert.Null(error);
        Assert.NotNull(bundle);
        Assert.Equal("sample", bundle!.Name);
        // The dependency is just a recorded name: no bundle called other exists here, and the
        // sample opens without it.
        Assert.Equal(new[] { "other" }, bundle.Dependencies);

        var text = bundle.LoadAsset<TextAsset>("Assets/Res/Data/hello.txt")!;
        Assert.Equal("hello", text.Text);
        // A second load gives the same object, and asking by a base type finds it too.
        Assert.Same(text, bundle.LoadAsset("Assets/Res/Data/hello.txt", typeof(EngineObject)));
        // The asset exists but is not a Texture, which gives null just as a missing path does.
        Assert.Null(bundle.LoadAsset("Assets/Res/Data/hello.txt", typeof(Texture)));
        Assert.Null(bundle.LoadAsset("Assets/Res/Data/missing.txt", typeof(TextAsset)));

        var texture = bundle.LoadAsset<Texture>("Assets/Res/Atlas/a.png")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // Byte 20 starts pixel 5, the second pixel of the second row in a picture 4 wide, so its
        // green is 5. A flipped or shifted picture would give another index.
        Assert.Equal(new byte[] { 200, 5, 0, 255 }, texture.Pixels.AsSpan(20, 4).ToArray());

        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.25f), sprite.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);
        Assert.Single(bundle.LoadAllAssets(typeof(Sprite)));

        var clip = bundle.LoadAsset<AudioClip>("Assets/Res/Audio/beep.wav")!;
        Assert.Equal((2, 8000, 3), (clip.Channels, clip.Frequency, clip.FrameCount));
        Assert.Equal(new short[] { 0, 1000, -1000, 32767, -32768, 5 }, clip.Samples);

        var template = bundle.LoadAsset<SceneObject>("Assets/Res/Prefab/box.prefab")!;
        Assert.True(template.IsTemplate);
        var material = template.GetComponent<MeshRenderer>()!.Material!;
        // The prefab's reference and a direct load share one material, and the material in turn
        // shares the texture loaded earlier.
        Assert.Same(bundle.LoadAsset<Material>("Assets/Res/Mat/red.mat"), material);
        Assert.Equal(("Unlit", 3000), (material.ShaderName, material.RenderQueue));
        Assert.Same(texture, material.MainTexture);

        // The count is static, so the test compares with the value before unloading rather than
        // with a fixed number.
        int open = AssetBundle.OpenCount;
        bundle.Unload(true);
        Assert.Equal(open - 1, AssetBundle.OpenCount);
        // Unloading with true destroys the loaded assets, including the material that was first
        // loaded through the prefab.
        Assert.True(text.IsDestroyed && texture.IsDestroyed && sprite.IsDestroyed && clip.IsDestroyed && template.IsDestroyed && material.IsDestroyed);
        Assert.Null(bundle.LoadAsset("Assets/Res/Data/hello.txt", typeof(TextAsset)));
        // An unloaded bundle gives no request at all, so callers cannot wait on one.
        Assert.Null(bundle.LoadAssetAsync("Assets/Res/Data/hello.txt", typeof(TextAsset)));
    }

    [Fact]
    public void Opening_and_loading_over_frames_finishes_in_a_later_frame()
    {
        var path = WriteSample();
        var request = AssetBundle.LoadFromFileAsync(path);
        // The request is unfinished until a frame has run, even though the file is small and
        // local.
        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        _engine.Host.Step();
        Assert.True(request.IsDone);
        var bundle = request.AssetBundle!;

        var one = bundle.LoadAssetAsync("Assets/Res/Data/hello.txt", typeof(TextAsset))!;
        var sprites = bundle.LoadAllAssetsAsync(typeof(Sprite))!;
        Assert.False(one.IsDone);
        Assert.Null(one.Asset);
        // One frame completes both requests.
        _engine.Host.Step();
        Assert.Equal("hello", ((TextAsset)one.Asset!).Text);
        Assert.Equal("icon", Assert.Single(sprites.AllAssets).Name);
        bundle.Unload(true);

        // A missing file still gives a request, which finishes in the next frame with no bundle
        // and an error; the caller must look at the result, not just at IsDone.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "nothing"));
        _engine.Host.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.AssetBundle);
        Assert.NotNull(missing.Error);
    }

    /// <summary>
    /// The kind selects what is put at the path. For "missing" neither branch runs, so no file is
    /// there.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    [InlineData("zip without index")]
    public void Missing_or_broken_files_give_no_bundle_and_an_error(string kind)
    {
        var path = Path.Combine(_dir, "broken");
        if (kind == "not a zip") File.WriteAllText(path, "plain text");
        if (kind == "zip without index")
        {
            // The using declaration closes the archive at the end of the block, which writes it
            // out and frees the file before it is opened as a bundle.
            using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
            zip.CreateEntry("something.txt");
        }
        int open = AssetBundle.OpenCount;
        Assert.Null(AssetBundle.LoadFromFile(path, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // A failed opening must not be counted as an open bundle.
        Assert.Equal(open, AssetBundle.OpenCount);
    }

    [Fact]
    public void Manifest_round_trip_keeps_hashes_dependencies_and_variants()
    {
        var m = new AssetBundleManifest();
        // The parts are chosen to test the text form: each is written as eight lower-case hex
        // digits, so 5 becomes 00000005.
        var hash = new Hash128(0x01020304, 0xa0b0c0d0, 5, 0xffffffff);
        // Direct and full dependencies are given separately, and the two lists differ so that
        // reading back one for the other would show.
        m.Add("a", hash, new[] { "b" }, new[] { "b", "c" });
        m.Add("x.hd", default, Array.Empty<string>(), Array.Empty<string>());
        m.SetVariants(new[] { "x.hd", "x.sd" });
        var back = AssetBundleManifest.Read(m.Write());
        Assert.Equal(new[] { "a", "x.hd" }, back.GetAllAssetBundles());
        Assert.Equal(hash, back.GetAssetBundleHash("a"));
        Assert.Equal("01020304a0b0c0d000000005ffffffff", hash.ToString());
        Assert.Equal(new[] { "b", "c" }, back.GetAllDependencies("a"));
        Assert.Equal(new[] { "b" }, back.GetDirectDependencies("a"));
        // An unknown bundle has an empty list, not null.
        Assert.Empty(back.GetAllDependencies("unknown"));
        Assert.Equal(new[] { "x.hd", "x.sd" }, back.GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void Codecs_read_what_they_write_and_refuse_garbage()
    {
        var rgba = new byte[3 * 5 * 4];
        // The fixed seed gives the same noise on each run. Alpha is random as well, so the round
        // trip must keep colour even under transparent pixels.
        new Random(7).NextBytes(rgba);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(3, 5, rgba), out int w, out int h, out var error);
        Assert.Null(error);
        Assert.Equal((3, 5), (w, h));
        Assert.Equal(rgba, back);
        Assert.Null(ImageCodec.Decode(new byte[] { 1, 2, 3 }, out _, out _, out error));
        Assert.NotNull(error);

        var wav = AudioClip.ToWav(new short[] { 1, -2, 3 }, 1, 44100);
        var clip = AudioClip.FromWav("c", wav, out error)!;
        Assert.Equal(3, clip.FrameCount);
        // Length is frames divided by frequency.
        Assert.Equal(3f / 44100, clip.Length, 6);
        // RIFF and WAVE stand where a real header has them, so the refusal has to come from
        // reading further than the tags.
        Assert.Null(AudioClip.FromWav("c", Encoding.ASCII.GetBytes("RIFF....WAVEjunk"), out error));
        Assert.NotNull(error);
    }
}
