namespace Deepclaw.Services.Settings;

/// <summary>The settings, and the command-line arguments that were not settings (left for the caller).</summary>
public sealed record SettingsLoadResult(ServiceSettings Settings, IReadOnlyList<string> RemainingArguments);
