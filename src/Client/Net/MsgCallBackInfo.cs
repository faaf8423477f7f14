/// <summary>A native handler of one message id: the callback and the record type its body decodes to.</summary>
public readonly struct MsgCallBackInfo(Action<EServiceType, object?> callBack, Type msgType)
{
    public Action<EServiceType, object?> mCallBack { get; } = callBack;
    public Type mMsgType { get; } = msgType;
}
