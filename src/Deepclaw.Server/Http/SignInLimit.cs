namespace Deepclaw.Server.Http;

/// <summary>Endpoint metadata: the endpoint signs in, so the tighter sign-in limit per address applies to it as well.</summary>
public sealed class SignInLimit
{
    public static readonly SignInLimit Instance = new();

    private SignInLimit()
    {
    }
}
