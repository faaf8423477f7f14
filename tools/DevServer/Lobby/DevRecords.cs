using System.Diagnostics.CodeAnalysis;
using PbProtocol;

namespace DevServer;

/// <summary>Decoding the bodies the dev servers receive.</summary>
public static class DevRecords
{
    private static readonly GamePBSerializer Codec = new();

    /// <summary>The body as a record; false (after a log line) when it does not decode.</summary>
    public static bool TryDecode<T>(ReadOnlyMemory<byte> body, [NotNullWhen(true)] out T? record, Action<string> log, string server) where T : class
    {
        try
        {
            record = Codec.Deserialize<T>(body.Span);
            return true;
        }
        catch (PbCodecException e)
        {
            log($"{server}: dropped a {typeof(T).Name} that does not decode: {e.Message}");
            record = null;
            return false;
        }
    }

    /// <summary>The records of one message id that the service received, decoded, in arrival order.</summary>
    public static T[] Of<T>(DevService service, int msgId) where T : class =>
        [.. service.Received.Where(f => f.MsgId == msgId).Select(f => Codec.Deserialize<T>(f.Body))];
}
