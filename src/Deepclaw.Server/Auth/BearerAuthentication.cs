using System.Text.Encodings.Web;
using Deepclaw.Server.Http;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Deepclaw.Server.Auth;

/// <summary>
/// Signs a request in by its "Authorization: Bearer" access token, validated by the token service; a request
/// without a valid one that reaches a signed-in endpoint is answered 401 in the API's error form.
/// </summary>
public sealed class BearerAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenService tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string Name = "Bearer";

    private const string Prefix = "Bearer ";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (header is null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.NoResult();
        var token = header.AsSpan(Prefix.Length).Trim();
        if (token.IsEmpty) return AuthenticateResult.NoResult();
        return await tokens.ValidateAsync(token.ToString()) is { } principal
            ? AuthenticateResult.Success(new AuthenticationTicket(principal, Name))
            : AuthenticateResult.Fail("The access token is not valid.");
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiJson.SendErrorAsync(Context, 401, "A valid access token is needed.");
}
