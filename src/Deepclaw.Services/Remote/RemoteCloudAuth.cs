using Deepclaw.Services.Cloud;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Anonymous sign-in against the game server: the installation is its device, so an earlier sign-in on
/// this data folder makes the player current at once. The sign-in faults switch the client, as operators
/// use them to see the game's failure paths.
/// </summary>
public sealed class RemoteCloudAuth(RemoteSession session, SynchronizationContext mainThread, CloudFaults faults) : ICloudAuth
{
    public CloudUser? CurrentUser => session.User;

    public Task<SignInResult> SignInAnonymouslyAsync() => MainThreadCalls.Run(mainThread, async () =>
    {
        switch (faults.SignIn)
        {
            case SignInFault.Cancelled:
                return SignInResult.Cancelled();
            case SignInFault.Failed:
                return SignInResult.Failed("The sign-in service refused the request (switched off for testing).");
        }
        try
        {
            return SignInResult.Succeeded(await session.SignInAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is CloudException or IOException or UnauthorizedAccessException)
        {
            return SignInResult.Failed(e.Message);
        }
    });

    public Task<DependencyStatus> CheckDependenciesAsync() =>
        MainThreadCalls.Run(mainThread, () => Task.FromResult(faults.DependenciesMissing ? DependencyStatus.UnavailableMissing : DependencyStatus.Available));
}
