namespace PbProtocol;

/// <summary>
/// The contract every record class fulfils for the codec: it hands out its store of
/// fields that its schema does not know.
/// </summary>
public interface IPbRecord
{
    /// <summary>The record's unknown-field store; created empty when asked to and none exists yet.</summary>
    PbUnknownFields? GetExtensionObject(bool createIfMissing);
}
