namespace Deepclaw.Services.Cloud;

public sealed class CollectionReference
{
    internal CollectionReference(ICloudDatabase database, string name)
    {
        Database = database;
        Name = name;
    }

    public ICloudDatabase Database { get; }

    public string Name { get; }

    public DocumentReference Document(string id) => Database.Document(Name + "/" + id);

    /// <summary>The name when it can name a collection (non-empty, no separator); otherwise an error.</summary>
    public static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal))
            throw new ArgumentException($"\"{name}\" is not a collection name.", nameof(name));
        return name;
    }
}
