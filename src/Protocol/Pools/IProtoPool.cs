namespace PbProtocol;

/// <summary>The contract of one message pool.</summary>
public interface IProtoPool
{
    object Get();

    void Recycle(object data);

    void ClearData(object data);

    object DeepCopy(object data);

    void Dispose();
}
