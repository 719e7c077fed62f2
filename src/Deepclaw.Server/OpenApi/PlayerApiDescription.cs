/*
 * Fills in the generated OpenAPI document with wording that cannot be inferred from the endpoints.
 * Configure registers three hooks on the options: a path filter, a document transformer that sets
 * the title and declares the bearer scheme, and an operation transformer that looks each call up
 * in the Operations table. The table is the only source of summaries, token requirements and body
 * descriptions, so a change to a route has to be carried over to it by hand.
 */
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Deepclaw.Server.OpenApi;

/// <summary>
/// The OpenAPI document of the player API (/openapi/v1.json): the /v1 calls and the time service, each with
/// what it is for, its bearer token where it needs one, and the problem details its errors answer with. The
/// endpoints read their JSON bodies themselves, so the words come from here.
/// </summary>
public static class PlayerApiDescription
{
    /// <summary>
    /// Key under which the scheme is declared and by which operations refer to it; both must match
    /// or the reference resolves to nothing. The Scheme value "bearer" below is separate: it names
    /// the HTTP authentication scheme.
    /// </summary>
    private const string BearerScheme = "bearer";

    /// <summary>
    /// Keys are the HTTP method, a space and the route without a leading slash, compared
    /// case-sensitively and with parameter names as in the route template. HEAD and GET of one path
    /// therefore need an entry each. A null Body means that no request body is described.
    /// </summary>
    private static readonly Dictionary<string, (string Summary, bool SignedIn, string? Body)> Operations = new(StringComparer.Ordinal)
    {
        ["POST v1/auth/device"] = ("Sign in by device: {deviceId, secret (base64url of 32 random bytes)} -> {playerId, accessToken, refreshToken, expiresIn}; the first call of a device makes its player.", false, "{deviceId, secret}"),
        ["POST v1/auth/refresh"] = ("Rotate a refresh token: {refreshToken} -> a new pair; using a token twice revokes its family.", false, "{refreshToken}"),
        ["GET v1/documents/{collection}/{id}"] = ("Read the player's own GameData/<playerId> or the configuration Data/All Data -> {exists, version, fields}.", true, null),
        ["PATCH v1/documents/{collection}/{id}"] = ("Merge fields into the player's own document, judged by the rules: {requestId, fields} -> {version}; 422 names the rule that refused it.", true, "{requestId, fields}"),
        ["POST v1/transactions"] = ("Commit reads and one write: {requestId, reads: [{path, version}], writes: [{path, fields}]} -> {versions}; 409 when a read moved, 422 names the rule.", true, "{requestId, reads, writes}"),
        ["HEAD v1/probe"] = ("Connectivity: 200 while the server can serve documents, 503 while it cannot; no token.", false, null),
        ["GET v1/probe"] = ("Connectivity: 200 while the server can serve documents, 503 while it cannot; no token.", false, null),
        ["GET api/Time/current/zone"] = ("The server's time: ?timeZone=UTC -> {\"dateTime\": \"2026-12-24T12:00:00.0000000\", \"signature\": ...}, the signature vouching for the time's text.", false, null),
        ["POST v1/runs/seeds"] = ("Seeds for the player's next runs: {after: the number of the last seed taken, 0 for none} -> {seeds: [{number, seed}]}.", true, "{after}"),
        ["POST v1/events"] = ("Record an attribution event or ad impression: {name, value?, kind?: event|impression} -> 204.", true, "{name, value?, kind?}"),
        ["GET v1/attribution"] = ("The player's attribution -> {network, adId, clickId}.", true, null),
    };

    public static void Configure(OpenApiOptions options)
    {
        // Relative paths carry no leading slash, so "v1/events" passes while "openapi/v1.json" is
        // left out, as is an endpoint without a path.
        options.ShouldInclude = description => description.RelativePath is { } path && (path.StartsWith("v1/", StringComparison.Ordinal) || path.StartsWith("api/", StringComparison.Ordinal));
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo { Title = "Deepclaw game server: the player API", Version = "v1" };
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            document.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme { Type = SecuritySchemeType.Http, Scheme = "bearer", BearerFormat = "JWT" };
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            var description = context.Description;
            // An operation missing from the table stays in the document as generated, without
            // summary, token requirement or error response; nothing fails when a key no longer
            // matches its route.
            if (!Operations.TryGetValue($"{description.HttpMethod} {description.RelativePath}", out var known)) return Task.CompletedTask;
            operation.Summary = known.Summary;
            // The empty list means that no scopes are asked for, only the token itself.
            if (known.SignedIn)
                operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme, context.Document)] = [] }];
            // The schema says only "object"; the member names reach the reader through the
            // description.
            if (known.Body is { } body)
                operation.RequestBody = new OpenApiRequestBody
                {
                    Required = true,
                    Description = body,
                    Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.Object } } },
                };
            // Responses already generated are kept; "default" covers every status not listed by
            // itself.
            operation.Responses ??= new OpenApiResponses();
            operation.Responses["default"] = new OpenApiResponse
            {
                Description = "An error as problem details: {title, status, detail, error, rule?, retryAfter?}.",
                Content = new Dictionary<string, OpenApiMediaType> { ["application/problem+json"] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.Object } } },
            };
            return Task.CompletedTask;
        });
    }
}
