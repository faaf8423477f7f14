/// <summary>The header kept with a queued outgoing frame; the packer computes the length itself.</summary>
public struct NetHead
{
    public int msgLen;
    public int msgId;
    public int mlzFlag;

    public void CleanUp()
    {
        msgLen = 0;
        msgId = 0;
        mlzFlag = 0;
    }
}
