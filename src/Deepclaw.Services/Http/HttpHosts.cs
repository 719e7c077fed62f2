/*
 * Answers web requests for two hosts inside the process. The constructor registers Respond with
 * the router for the probe's host and the time service's, and Respond then chooses the answer by
 * host and path. The state of the outside world is read on each request, so a change there shows
 * in the next answer. An unreachable network or service is a thrown HttpRequestException, while a
 * service that is reached but refuses gives an error status.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Deepclaw.Engine.Net;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Http;

/// <summary>
/// The connectivity probe and the time service, answered in-process through the world's HTTP routes,
/// as the outside world has them now (network down, time service down or failing, its clock and offset).
/// </summary>
public sealed class HttpHosts
{
    public const string TimePath = "/api/Time/current/zone";

    private readonly OutsideWorld outside;
    private readonly string probeHost;
    private readonly string timeHost;

    public HttpHosts(HostRouter router, string probeUrl, string timeServiceHost, OutsideWorld outside)
    {
        ArgumentNullException.ThrowIfNull(router);
        // Both addresses and the outside world are checked before the first Map call, so a bad
        // argument leaves the router untouched.
        probeHost = HostOf(probeUrl, nameof(probeUrl));
        timeHost = HostOf(timeServiceHost, nameof(timeServiceHost));
        this.outside = outside ?? throw new ArgumentNullException(nameof(outside));
        router.Map(probeHost, Respond);
        // When both addresses share a host it is mapped once, and Respond tells the two apart by
        // path.
        if (!string.Equals(timeHost, probeHost, StringComparison.OrdinalIgnoreCase)) router.Map(timeHost, Respond);
    }

    /// <summary>
    /// Only the host name is kept; scheme, port and path are dropped. A bare host name without a
    /// scheme is refused.
    /// </summary>
    private static string HostOf(string url, string name)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"Not an absolute web address: '{url}'.", name);
        return uri.Host;
    }

    private HttpResponseMessage Respond(HttpRequestMessage request)
    {
        if (outside.NetworkDown) throw new HttpRequestException("The network is down.");
        var uri = request.RequestUri!;
        // Tested before the probe, which accepts any path and would otherwise swallow time
        // requests on a shared host. The path must match exactly, including case.
        var isTime = string.Equals(uri.Host, timeHost, StringComparison.OrdinalIgnoreCase) && uri.AbsolutePath == TimePath;
        if (isTime) return AnswerTime(request, outside.TimeService);
        if (string.Equals(uri.Host, probeHost, StringComparison.OrdinalIgnoreCase)) return new HttpResponseMessage(HttpStatusCode.OK);
        return Text(HttpStatusCode.NotFound, "Not found.");
    }

    private HttpResponseMessage AnswerTime(HttpRequestMessage request, TimeServiceMode mode)
    {
        // The outage modes come before the request is looked at, so even a wrong method or zone
        // sees the outage.
        if (mode == TimeServiceMode.Down) throw new HttpRequestException("The time service cannot be reached.");
        if (mode == TimeServiceMode.Error) return Text(HttpStatusCode.InternalServerError, "The time service failed.");
        if (request.Method != HttpMethod.Get) return Text(HttpStatusCode.MethodNotAllowed, "Only GET is answered.");
        // A missing timeZone parameter gives null here and ends as the same 400 as an unknown
        // zone.
        var zone = Zone(QueryValue(request.RequestUri!, "timeZone"));
        if (zone == null) return Text(HttpStatusCode.BadRequest, "Unknown time zone.");
        var local = TimeZoneInfo.ConvertTimeFromUtc(outside.TimeServiceUtcNow, zone);
        var body = new JObject
        {
            ["dateTime"] = local.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture),
            ["timeZone"] = zone.Id,
        };
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body.ToString(Newtonsoft.Json.Formatting.None), Encoding.UTF8, "application/json") };
    }

    /// <summary>UTC needs no time zone database (a bare machine may have none); other zones come from the system's.</summary>
    private static TimeZoneInfo? Zone(string? id)
    {
        if (id == "UTC") return TimeZoneInfo.Utc;
        return !string.IsNullOrEmpty(id) && TimeZoneInfo.TryFindSystemTimeZoneById(id, out var zone) ? zone : null;
    }

    /// <summary>
    /// The first match wins, and a key without '=' gives an empty string rather than null. Names
    /// and values are unescaped after the split, so an escaped '&amp;' or '=' stays inside its
    /// value; a '+' is not turned into a space.
    /// </summary>
    private static string? QueryValue(Uri uri, string key)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Uri.UnescapeDataString(at < 0 ? pair : pair[..at]);
            if (name == key) return at < 0 ? "" : Uri.UnescapeDataString(pair[(at + 1)..]);
        }
        return null;
    }

    private static HttpResponseMessage Text(HttpStatusCode status, string text) =>
        new(status) { Content = new StringContent(text, Encoding.UTF8, "text/plain") };
}
