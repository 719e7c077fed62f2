using LiteDB;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// What a damaged database gave back: its readable documents (as stored), the parts LiteDB could not read
/// or that did not decode, and why nothing could be read at all (null when the file opened).
/// </summary>
internal sealed record SalvagedDocuments(IReadOnlyList<BsonDocument> Documents, int Unreadable, string? Failure);
