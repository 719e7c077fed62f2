namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>A document as the store holds it; version 0 means it does not exist.</summary>
internal sealed record StoredDocument(bool Exists, long Version, OrderedDictionary<string, object?> Fields)
{
    public static StoredDocument Missing() => new(false, 0, new OrderedDictionary<string, object?>(StringComparer.Ordinal));
}
