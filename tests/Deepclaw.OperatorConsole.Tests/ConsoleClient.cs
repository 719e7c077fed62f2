using System.Net;
using System.Text.RegularExpressions;

namespace Deepclaw.OperatorConsole.Tests;

/// <summary>A bare HTTP client of the console with a cookie jar: signs in and sends any form, with or without its anti-forgery token.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient http;

    public ConsoleClient(Uri address)
    {
        http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = address };
    }

    /// <summary>The anti-forgery token of the first form of a page (the sign-out form on every signed-in page).</summary>
    public async Task<string> TokenAsync(string page)
    {
        var html = await http.GetStringAsync(page);
        return TokenField().Match(html) is { Success: true } match ? WebUtility.HtmlDecode(match.Groups[1].Value) : throw new InvalidOperationException($"{page} has no form.");
    }

    public async Task<HttpStatusCode> SignInAsync(string name, string password)
    {
        using var response = await PostAsync("/console/sign-in", new() { ["name"] = name, ["password"] = password }, await TokenAsync("/console/sign-in"));
        return response.StatusCode;
    }

    public Task<HttpResponseMessage> GetAsync(string path) => http.GetAsync(path);

    /// <summary>Posts a form; <paramref name="token"/> null sends it without the anti-forgery field.</summary>
    public Task<HttpResponseMessage> PostAsync(string path, Dictionary<string, string> form, string? token)
    {
        if (token is not null) form["__RequestVerificationToken"] = token;
        return http.PostAsync(path, new FormUrlEncodedContent(form));
    }

    public void Dispose() => http.Dispose();

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
