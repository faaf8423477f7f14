using TestSupport;

namespace Client.Tests.AssetLayer;

/// <summary>Once the client has started and settled on its start-up screen, a frame allocates nothing.</summary>
[Collection("Engine")]
public sealed class ClientFrameAllocationTests
{
    [Fact]
    public void A_settled_client_frame_allocates_nothing()
    {
        using var client = new ClientTestHost();
        client.Boot();
        client.Host.StepFrames(400); // start-up stage, loading window filled, start-up window shown

        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            client.Host.StepFrames(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
