namespace Deepclaw.Services.Cloud;

/// <summary>How the embedded sign-in is told to end, so the game's failure paths can be seen.</summary>
public enum SignInFault
{
    None,
    Cancelled,
    Failed,
}
