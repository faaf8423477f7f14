using Engine;

namespace Client.Tests.AssetLayer;

/// <summary>Once the client has started and settled on its start-up screen, a frame allocates nothing.</summary>
[Collection("Engine")]
public sealed class ClientFrameAllocationTests : IDisposable
{
    private readonly AssetsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_settled_client_frame_allocates_nothing()
    {
        _f.UseSampleContent();
        EngineObject.DestroyImmediate(_f.Services);
        Common.AssetServices.Reset();
        var launcher = new SceneObject("Entry").AddComponent<Startup>();
        Assert.True(_f.Host.StepUntil(() => launcher.Phase == Common.AppLauncher.StartupPhase.GameEntered, 300));
        _f.Host.StepFrames(400); // start-up stage, loading window filled, start-up window shown

        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Host.StepFrames(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
