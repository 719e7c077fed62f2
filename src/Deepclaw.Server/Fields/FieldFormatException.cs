namespace Deepclaw.Server.Fields;

/// <summary>A body whose fields cannot be read as document fields; answered with 400 and its message.</summary>
public sealed class FieldFormatException(string message) : Exception(message);
