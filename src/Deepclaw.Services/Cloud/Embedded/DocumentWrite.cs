/*
 * Carries one document's path, new fields and write mode into a commit request.
 */
namespace Deepclaw.Services.Cloud.Embedded;

internal sealed record DocumentWrite(string Path, OrderedDictionary<string, object?> Fields, WriteMode Mode);
