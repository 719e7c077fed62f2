namespace Deepclaw.Server.Http;

/// <summary>
/// Endpoint metadata: the probe and the time, which the game asks all the time and which answer without a
/// token, are limited per address in a budget of their own (Limits:ProbePermits), so an address past its
/// API limit still learns that the server is there.
/// </summary>
public sealed class ProbeLimit
{
    public static readonly ProbeLimit Instance = new();

    private ProbeLimit()
    {
    }
}
