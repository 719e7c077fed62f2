/*
 * Checks who may use the console and what is refused, often by sending requests directly and then
 * asking the database whether anything changed. Those posts go through ConsoleClient, which does
 * not follow redirects, so the status alone tells a success, a refusal and a sign-in form shown
 * again apart. The browser is used where the content of a page matters. Three tables feed the
 * theories, one run per row. The fixture's server, database and operators are shared, so tests
 * that lock or remove an account make their own, and those that need a low limit or an empty
 * database start a server of their own.
 */
using System.Net;
using System.Text.Json.Nodes;
using Deepclaw.Server.Operators;
using Microsoft.AspNetCore.Http;
using OpenQA.Selenium;

namespace Deepclaw.OperatorConsole.Tests;

/// <summary>
/// The console's guards: each role is refused what it may not do, by the page and by a forged post; a form
/// without its anti-forgery token, a player's token and a locked account are refused; no operator, no console.
/// </summary>
public sealed class ConsoleSecurityTests(ConsoleFixture fixture) : IClassFixture<ConsoleFixture>
{
    /// <summary>
    /// Pairs each of the three operators with each of the six actions, 18 rows in all, and expects
    /// success where the operator's list holds the action. The list of "ada" doubles as the list of
    /// all actions, so a new action must be added there to be tested for anyone.
    /// </summary>
    public static TheoryData<string, string, bool> Actions()
    {
        var allowed = new Dictionary<string, string[]>
        {
            ["ada"] = ["unflag", "adjust", "revoke", "delete", "save-configuration", "roll-back-configuration"],
            ["sam"] = ["unflag", "adjust", "revoke"],
            ["vic"] = [],
        };
        var table = new TheoryData<string, string, bool>();
        foreach (var (name, may) in allowed)
            foreach (var action in allowed["ada"])
                table.Add(name, action, may.Contains(action));
        return table;
    }

    /// <summary>
    /// Sends the action's post whether or not a page would offer it, then checks both the answer
    /// and the stored data.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public async Task Each_role_may_do_only_its_own_actions_even_by_a_forged_post(string name, string action, bool allowed)
    {
        // Flagged at the start, so that unflagging has something to change.
        var player = await fixture.PlayerAsync(change: fields => fields["GuardianDetected"] = true);
        var id = player.Id.ToString("N");
        using var client = await fixture.ClientAsync(name);
        // The token is the operator's own, so a refusal comes from the role and not from a missing
        // token.
        var token = await client.TokenAsync("/console");
        // Read before the post: the configuration forms send it as the version seen, and the check
        // at the end compares against it.
        var configuration = await fixture.ScalarAsync<long>("SELECT version FROM configuration");
        var text = JsonNode.Parse(await fixture.ScalarAsync<string>("SELECT fields::text FROM configuration"))!.AsObject();
        text["InterFreq"] = 9;
        // The last arm stands for "roll-back-configuration", so a misspelt or new action would
        // silently be sent as a rollback.
        var (path, form) = action switch
        {
            "unflag" => ($"/console/players/{id}?handler=Unflag", new Dictionary<string, string> { ["reason"] = "test" }),
            "adjust" => ($"/console/players/{id}?handler=Adjust", new() { ["coins"] = "5", ["reason"] = "test" }),
            "revoke" => ($"/console/players/{id}?handler=Revoke", new() { ["reason"] = "test" }),
            "delete" => ($"/console/players/{id}?handler=Delete", new() { ["reason"] = "test", ["confirm"] = "true" }),
            "save-configuration" => ("/console/configuration?handler=Save", new() { ["text"] = text.ToJsonString(), ["seenVersion"] = $"{configuration}" }),
            _ => ("/console/configuration?handler=Rollback", new Dictionary<string, string> { ["version"] = "1", ["seenVersion"] = $"{configuration}" }),
        };

        using var response = await client.PostAsync(path, form, token);

        // An action that was carried out answers with a redirect, a forbidden one with 403.
        Assert.Equal(allowed ? HttpStatusCode.Redirect : HttpStatusCode.Forbidden, response.StatusCode);
        // Asks the database for the action's own effect, so a post that answers 403 but still
        // writes would fail here. For a deletion the rows left in five tables are added up, and
        // only a sum of 0 counts. Saving and rolling back share the last arm, as each adds one
        // version.
        var changed = action switch
        {
            "unflag" => !await fixture.ScalarAsync<bool>("SELECT (fields->>'GuardianDetected')::boolean FROM documents WHERE player_id = $1", player.Id),
            "adjust" => await fixture.ScalarAsync<long>("SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = 'operator-adjust'", player.Id) == 1,
            "revoke" => await fixture.ScalarAsync<long>("SELECT count(*) FROM refresh_tokens WHERE player_id = $1 AND revoked IS NOT NULL", player.Id) == 1,
            "delete" => await fixture.ScalarAsync<long>("""
                SELECT (SELECT count(*) FROM players WHERE id = $1) + (SELECT count(*) FROM documents WHERE player_id = $1) + (SELECT count(*) FROM ledger WHERE player_id = $1)
                     + (SELECT count(*) FROM devices WHERE player_id = $1) + (SELECT count(*) FROM refresh_tokens WHERE player_id = $1)
                """, player.Id) == 0,
            _ => await fixture.ScalarAsync<long>("SELECT version FROM configuration") == configuration + 1,
        };
        Assert.Equal(allowed, changed);
    }

    /// <summary>
    /// For each operator, the forms the pages must offer and those they must leave out.
    /// </summary>
    public static TheoryData<string, string[], string[]> Pages => new()
    {
        { "ada", ["unflag-form", "adjust-form", "revoke-form", "delete-form", "edit-form"], [] },
        { "sam", ["unflag-form", "adjust-form", "revoke-form"], ["delete-form", "edit-form"] },
        { "vic", [], ["unflag-form", "adjust-form", "revoke-form", "delete-form", "edit-form"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task The_pages_offer_each_role_only_its_own_actions(string name, string[] offered, string[] withheld)
    {
        var player = await fixture.PlayerAsync(change: fields => fields["GuardianDetected"] = true);
        fixture.SignIn(name);
        // Collected over both pages before anything is judged, since the forms are spread across
        // them. A form without an id goes in as an empty string and matches no expected name.
        var forms = new HashSet<string>();
        foreach (var page in new[] { $"/console/players/{player.Id:N}", "/console/configuration" })
        {
            fixture.Open(page);
            // The page has loaded once its header names the operator.
            Assert.Contains(name, fixture.Driver.FindElement(By.ClassName("who")).Text, StringComparison.Ordinal);
            forms.UnionWith(fixture.Driver.FindElements(By.TagName("form")).Select(form => form.GetAttribute("id") ?? ""));
        }
        Assert.All(offered, form => Assert.Contains(form, forms));
        Assert.All(withheld, form => Assert.DoesNotContain(form, forms));
    }

    /// <summary>
    /// The operator is an admin, who may adjust coins, so the 400 can only come from the missing
    /// token. The ledger must hold no adjustment afterwards.
    /// </summary>
    [Fact]
    public async Task A_form_without_its_anti_forgery_token_is_refused()
    {
        var player = await fixture.PlayerAsync();
        using var client = await fixture.ClientAsync("ada");
        using var response = await client.PostAsync($"/console/players/{player.Id:N}?handler=Adjust", new() { ["coins"] = "5", ["reason"] = "test" }, token: null);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, await fixture.ScalarAsync<long>("SELECT count(*) FROM ledger WHERE player_id = $1 AND rule = 'operator-adjust'", player.Id));
    }

    /// <summary>
    /// Sends a valid access token of the game as a bearer header; the console must treat the caller
    /// as not signed in.
    /// </summary>
    [Fact]
    public async Task A_players_token_opens_nothing_of_the_console()
    {
        var player = await fixture.PlayerAsync();
        // Following redirects would end on the sign-in page with 200 and hide the answer the test
        // looks for.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = fixture.Address };
        foreach (var page in new[] { "/console", $"/console/players/{player.Id:N}", "/console/audit" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, page);
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.AccessToken);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
            // PathAndQuery throws on a relative address, so the Location header has to be
            // absolute. Only the start is compared, which leaves room for a query.
            Assert.StartsWith("/console/sign-in", response.Headers.Location!.PathAndQuery, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_account_so_even_the_right_one_is_refused()
    {
        // An account of its own, because locking one of the fixture's operators would break the
        // other tests that sign in with it.
        var name = "lou" + Guid.NewGuid().ToString("N")[..6];
        await new OperatorStore(fixture.Db, TimeProvider.System).AddAsync(name, OperatorRole.Admin, ConsoleFixture.Password, CancellationToken.None);
        using var client = new ConsoleClient(fixture.Address);
        // A refused sign-in shows the form again with 200; only a successful one redirects.
        for (var attempt = 0; attempt < OperatorStore.FailuresBeforeLockout; attempt++)
            Assert.Equal(HttpStatusCode.OK, await client.SignInAsync(name, "a wrong password " + attempt));

        // The same 200 for the right password means it was refused. The browser then tries once
        // more to read the reason on the page.
        Assert.Equal(HttpStatusCode.OK, await client.SignInAsync(name, ConsoleFixture.Password));
        fixture.SignIn(name);
        Assert.Contains("This account is locked", fixture.Driver.FindElement(By.Id("problem")).Text, StringComparison.Ordinal);
        // The fifth wrong password locks; it and the two right ones after it are refused as locked.
        Assert.Equal(3, await fixture.ScalarAsync<long>("SELECT count(*) FROM operator_audit WHERE operator = $1 AND action = 'sign-in-refused' AND reason = 'locked'", name));
    }

    /// <summary>
    /// The operator is removed in the database while the client keeps its cookie, so the server has
    /// to look the operator up again and not rely on the cookie alone.
    /// </summary>
    [Fact]
    public async Task A_removed_operator_is_signed_out_at_the_next_request()
    {
        var name = "rex" + Guid.NewGuid().ToString("N")[..6];
        var store = new OperatorStore(fixture.Db, TimeProvider.System);
        Assert.True(await store.AddAsync(name, OperatorRole.Support, ConsoleFixture.Password, CancellationToken.None));
        using var client = await fixture.ClientAsync(name);
        // Shows that the cookie works before the removal, so the later redirect can only come from
        // it.
        using (var before = await client.GetAsync("/console/flagged")) Assert.Equal(HttpStatusCode.OK, before.StatusCode);

        Assert.True(await store.RemoveAsync(name, CancellationToken.None));

        using var after = await client.GetAsync("/console/flagged");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
        Assert.StartsWith("/console/sign-in", after.Headers.Location!.PathAndQuery, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sign_ins_from_one_address_meet_the_sign_in_limit()
    {
        // A server of its own on the shared database, so the low limit does not stop the sign-ins
        // of other tests.
        await using var server = await Deepclaw.Server.Tests.TestServer.StartAsync(Deepclaw.Server.Tests.TestServer.DefaultSettings(fixture.Connection, Deepclaw.Server.Tests.TestServer.NewSigningKey()) with
        {
            ConfigSchemaFile = ConsoleFixture.RepositoryFile("config", "remote-config.schema.json"),
            SignInPermits = 3,
        }, TimeProvider.System);
        using var client = new ConsoleClient(server.Http.BaseAddress!);
        // The page's form counts as one of the three; its token serves every attempt.
        var token = await client.TokenAsync("/console/sign-in");
        var answers = new List<HttpStatusCode>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            using var answer = await client.PostAsync("/console/sign-in", new() { ["name"] = "nobody", ["password"] = "a wrong password" }, token);
            answers.Add(answer.StatusCode);
        }
        // With one permit gone for the form, the first two posts use up the rest and get the form
        // back with 200; the third is the fourth request and gets 429.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
    }

    /// <summary>
    /// The new database has no operators, since only the fixture's own setup adds them. Even the
    /// sign-in page must answer 404 there, not a redirect or a form.
    /// </summary>
    [Fact]
    public async Task Without_an_operator_the_console_is_not_there()
    {
        var connection = await Deepclaw.Server.Tests.PostgresCluster.NewDatabaseAsync();
        await using var server = await ConsoleFixture.StartServerAsync(connection);
        foreach (var page in new[] { "/console", "/console/sign-in" })
        {
            using var response = await server.Http.GetAsync(page);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    public static TheoryData<string, bool, bool> Requests => new()
    {
        { "127.0.0.1", false, false },
        { "::1", false, false },
        { "127.0.0.1", true, true },
        { "10.1.2.3", false, true },
        { "203.0.113.9", false, true },
    };

    /// <summary>
    /// Runs the cookie builder on a request made by hand, since a test on one machine could not
    /// call from the outside addresses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Console_cookies_are_http_only_strict_and_secure_unless_on_loopback(string from, bool https, bool secure)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(from);
        context.Request.Scheme = https ? "https" : "http";
        // The time passed in does not matter here, as nothing below looks at the expiry.
        var cookie = new ConsoleCookieBuilder("deepclaw-operator").Build(context, DateTimeOffset.UnixEpoch);
        Assert.Equal(secure, cookie.Secure);
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteMode.Strict, cookie.SameSite);
        Assert.Equal("/console", cookie.Path);
    }

    /// <summary>
    /// Reads the header of a real sign-in, which shows that the server in fact uses these settings
    /// for the cookie it sends.
    /// </summary>
    [Fact]
    public async Task The_sign_in_cookie_the_server_sends_is_http_only_and_strict()
    {
        using var client = new ConsoleClient(fixture.Address);
        using var page = await client.GetAsync("/console/sign-in");
        var token = await client.TokenAsync("/console/sign-in");
        using var response = await client.PostAsync("/console/sign-in", new() { ["name"] = "vic", ["password"] = ConsoleFixture.Password }, token);
        // The answer may set other cookies as well. Single picks the operator's one and fails if
        // it is missing or sent twice.
        var cookie = response.Headers.GetValues("Set-Cookie").Single(header => header.StartsWith("deepclaw-operator=", StringComparison.Ordinal));
        // The attributes are compared without regard to case, because their names are not
        // case-sensitive in the header.
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/console", cookie, StringComparison.OrdinalIgnoreCase);
    }
}
