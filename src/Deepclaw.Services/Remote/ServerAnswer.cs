using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>The server's answer to one call: its status and JSON body (an empty object when it sent none).</summary>
public sealed record ServerAnswer(int Status, JObject Body)
{
    public bool IsSuccess => Status is >= 200 and < 300;

    /// <summary>The error text the server gave, or the status when it gave none.</summary>
    public string ErrorText => Body.Value<string>("error") is { Length: > 0 } error ? $"{error} (HTTP {Status})" : $"HTTP {Status}";

    /// <summary>The rule that refused a change (422), if the server named one.</summary>
    public string? Rule => Body.Value<string>("rule");
}
