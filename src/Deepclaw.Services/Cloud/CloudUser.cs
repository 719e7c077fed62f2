namespace Deepclaw.Services.Cloud;

/// <summary>A signed-in user of the cloud backend. Anonymous users have an empty display name.</summary>
public sealed class CloudUser(string userId, string displayName)
{
    public string UserId { get; } = userId;

    public string DisplayName { get; } = displayName;
}
