namespace Deepclaw.Services.Cloud.Embedded;

internal enum WriteMode
{
    /// <summary>Sets the given fields of an existing document; a missing document fails the commit.</summary>
    Update,

    /// <summary>Sets the given fields, creating the document when missing.</summary>
    Merge,

    /// <summary>The given fields become the whole document.</summary>
    Replace,

    /// <summary>Each given value is added at the end of the stored list of its field, which keeps its last <see cref="MoveLedger.Kept"/> entries.</summary>
    Append,
}
