namespace Deepclaw.Services.Cloud;

/// <summary>Anonymous authentication of the cloud backend. Every task completes on the game's main thread.</summary>
public interface ICloudAuth
{
    /// <summary>The user of an earlier sign-in on this installation that is still valid, or null.</summary>
    CloudUser? CurrentUser { get; }

    /// <summary>Signs in anonymously; the outcome is in the result, the task itself does not fault.</summary>
    Task<SignInResult> SignInAnonymouslyAsync();

    /// <summary>Checks that the backend's own dependencies are present.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();
}
