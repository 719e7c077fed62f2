using System.Net;

namespace Deepclaw.Server.Operators;

/// <summary>
/// The console's cookies: HttpOnly, SameSite=Strict, on /console only, and Secure on every request that does
/// not come over loopback, so outside a developer's own machine they only travel over HTTPS.
/// </summary>
public sealed class ConsoleCookieBuilder : CookieBuilder
{
    public ConsoleCookieBuilder(string name)
    {
        Name = name;
        Path = "/console";
        HttpOnly = true;
        SameSite = SameSiteMode.Strict;
        IsEssential = true;
    }

    public override CookieOptions Build(HttpContext context, DateTimeOffset expiresFrom)
    {
        var options = base.Build(context, expiresFrom);
        options.Secure = context.Request.IsHttps || !IsLoopback(context.Connection.RemoteIpAddress);
        return options;
    }

    private static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);
}
