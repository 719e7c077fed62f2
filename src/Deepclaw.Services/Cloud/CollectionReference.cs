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
}
