using Engine.Scripting;

/// <summary>
/// Calls one of the scripts' peer functions directly on the script stack: the service number,
/// the body as a byte string of exactly its length, the message id. Nothing is allocated per call.
/// </summary>
internal sealed class ScriptPeerCall(ScriptFunction function)
{
    private readonly ScriptBytes _bytes = new([]);

    // Compiled fully optimised at its first call, with no tiers: only the few messages the scripts
    // take in a match (a capture notice about once a second) come this way, so its recompilation
    // with profiling would fall in the middle of the fight, and that switch was seen to allocate on
    // the main thread (120 B at one capture notice).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void OnMsg(int service, byte[] body, int length, int msgId)
    {
        function.BeginCall();
        try
        {
            function.PushInteger(service);
            _bytes.Set(body, length);
            function.PushValue(_bytes);
            function.PushInteger(msgId);
            function.PCall();
        }
        finally
        {
            function.EndCall();
        }
    }

    public void OnStatus(int service)
    {
        function.BeginCall();
        try
        {
            function.PushInteger(service);
            function.PCall();
        }
        finally
        {
            function.EndCall();
        }
    }
}
