/*
 * Ties a collection name and a document id to one database and passes reads and writes on to it,
 * holding no field data itself. Its properties have no setters, so equality and hash stay fixed
 * and a reference can serve as a dictionary key.
 */
namespace Deepclaw.Services.Cloud;

/// <summary>A document named by its path "collection/document"; two references to one path are equal.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    /// <summary>
    /// Takes both parts unchecked; ParsePath is where a path's shape is tested.
    /// </summary>
    internal DocumentReference(ICloudDatabase database, string collection, string id)
    {
        Database = database;
        Collection = collection;
        Id = id;
    }

    public ICloudDatabase Database { get; }

    public string Collection { get; }

    public string Id { get; }

    public string Path => Collection + "/" + Id;

    public Task<DocumentSnapshot> GetSnapshotAsync() => Database.GetSnapshotAsync(this);

    public Task SetAsync(IEnumerable<KeyValuePair<string, object?>> fields) => Database.SetAsync(this, fields);

    public Task SetAsync(IEnumerable<KeyValuePair<string, object?>> fields, ChangeMove move) => Database.SetAsync(this, fields, move);

    /// <summary>Splits "collection/document"; both parts must be non-empty and the path has exactly one separator.</summary>
    public static (string Collection, string Id) ParsePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        // A slash of -1 means no separator and 0 an empty collection; "a/" gives 1, the last
        // index, so its id is empty.
        if (slash <= 0 || slash == path.Length - 1 || path.IndexOf('/', slash + 1) >= 0)
            throw new ArgumentException($"A document path is \"collection/document\"; \"{path}\" is not.", nameof(path));
        return (path[..slash], path[(slash + 1)..]);
    }

    /// <summary>
    /// The database must be the same instance, so equal paths in two databases differ.
    /// </summary>
    public bool Equals(DocumentReference? other) => other is not null && ReferenceEquals(Database, other.Database) && Path == other.Path;

    public override bool Equals(object? obj) => Equals(obj as DocumentReference);

    /// <summary>
    /// Equal references have equal paths, so hashing the path alone agrees with Equals.
    /// </summary>
    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Path;
}
