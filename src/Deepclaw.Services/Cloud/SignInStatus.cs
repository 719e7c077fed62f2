/*
 * Tells the three sign-in outcomes apart; SignInResult's factories set it.
 */
namespace Deepclaw.Services.Cloud;

public enum SignInStatus
{
    Succeeded,
    Cancelled,
    Failed,
}
