namespace Deepclaw.Server.Operators;

/// <summary>
/// The console is off (404) until an operator exists. Its pages may not be framed, load nothing from
/// elsewhere and run no script, so text a player wrote cannot act even if it slipped past the escaping.
/// </summary>
public sealed class ConsoleGate(OperatorStore operators)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments("/console"))
        {
            await next(context);
            return;
        }
        if (!await operators.AnyAsync(context.RequestAborted))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-cache, no-store";
        headers.Pragma = "no-cache";
        await next(context);
    }
}
