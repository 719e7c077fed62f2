namespace Deepclaw.Services.Cloud.Embedded;

internal enum WriteMode
{
    /// <summary>Sets the given fields of an existing document; a missing document fails the commit.</summary>
    Update,

    /// <summary>Sets the given fields, creating the document when missing.</summary>
    Merge,

    /// <summary>The given fields become the whole document.</summary>
    Replace,
}
