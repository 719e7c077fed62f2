namespace Deepclaw.Services.Cloud;

/// <summary>How a sign-in ended: the user when it succeeded, the failure's text when it failed.</summary>
public sealed class SignInResult
{
    private SignInResult(SignInStatus status, CloudUser? user, string errorText)
    {
        Status = status;
        User = user;
        ErrorText = errorText;
    }

    public SignInStatus Status { get; }

    public CloudUser? User { get; }

    public string ErrorText { get; }

    public static SignInResult Succeeded(CloudUser user) => new(SignInStatus.Succeeded, user, "");

    public static SignInResult Cancelled() => new(SignInStatus.Cancelled, null, "");

    public static SignInResult Failed(string errorText) => new(SignInStatus.Failed, null, errorText);
}
