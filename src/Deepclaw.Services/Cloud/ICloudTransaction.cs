namespace Deepclaw.Services.Cloud;

/// <summary>The handle a transaction body receives; valid only while the body runs.</summary>
public interface ICloudTransaction
{
    /// <summary>A read whose version is checked at commit.</summary>
    Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference);

    /// <summary>At commit, sets exactly these fields of an existing document; the others stay as they are.</summary>
    void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields);

    /// <summary>The same, naming the move the update is, with its evidence; a store that does not judge moves ignores it.</summary>
    void Update(DocumentReference reference, IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove move) => Update(reference, fields);
}
