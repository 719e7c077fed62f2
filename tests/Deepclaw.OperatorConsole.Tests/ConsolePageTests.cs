/*
 * Drives the operator console in a real browser and checks what the pages show against the
 * database, ledger and audit behind them. ConsoleFixture gives the class one database, server and
 * browser, so the configuration, the players and the signed-in operator carry over from test to
 * test. The tests therefore make players of their own and, for shared figures, read a starting
 * value and assert on the difference. A typical test prepares its state through the fixture, signs
 * in, which replaces whoever was signed in, and then opens pages. Submit sends a form and waits
 * for the next page; Rows reads a table back as lines of text.
 */
using System.Text.Json.Nodes;
using Deepclaw.Server.Operations;
using OpenQA.Selenium;

namespace Deepclaw.OperatorConsole.Tests;

/// <summary>An operator's work in a real browser: find a player, unflag, adjust coins, edit and roll back the configuration, read the audit.</summary>
public sealed class ConsolePageTests(ConsoleFixture fixture) : IClassFixture<ConsoleFixture>
{
    private OpenQA.Selenium.Chrome.ChromeDriver Driver => fixture.Driver;

    /// <summary>
    /// The 32 hex digits without hyphens, which is how the console writes a player's id in its
    /// paths, link texts and table rows.
    /// </summary>
    private static string Id(Deepclaw.Server.Tests.GamePlayer player) => player.Id.ToString("N");

    /// <summary>
    /// Fills inputs of the form with that id and presses its submit button. Names are looked up
    /// inside the form, because several forms on the player's page have a field called "reason".
    /// </summary>
    private void Submit(string form, params (string Name, string Value)[] fields)
    {
        var element = Driver.FindElement(By.Id(form));
        foreach (var (name, value) in fields)
        {
            var input = element.FindElement(By.Name(name));
            // SendKeys adds to what the input already holds, so a prefilled value would otherwise
            // run together with the new one.
            input.Clear();
            input.SendKeys(value);
        }
        // Returns once the old page is gone. Elements found before this call are stale afterwards
        // and must be looked up again.
        fixture.ClickAndWait(element.FindElement(By.CssSelector("button[type=submit]")));
    }

    /// <summary>
    /// The data rows of a table, each as its visible text. The first tr is skipped as the heading,
    /// so index 0 is the first data row. ToList reads the texts at once, because the row elements
    /// cannot be read after the browser moves on.
    /// </summary>
    private List<string> Rows(string table) =>
        Driver.FindElement(By.Id(table)).FindElements(By.TagName("tr")).Skip(1).Select(row => row.Text).ToList();

    /// <summary>
    /// Follows one flagged player from the search to the audit, checking the page after each action
    /// and then the document as the game reads it.
    /// </summary>
    [Fact]
    public async Task An_admin_finds_a_flagged_player_unflags_them_and_adjusts_their_coins_each_in_the_ledger_and_the_audit()
    {
        // The random part keeps this player apart from the others. The search below types only the
        // first 8 characters, "desk-" and three hex digits, so it also shows that part of a device
        // id is enough; the link is then picked by the full id.
        var device = "desk-" + Guid.NewGuid().ToString("N")[..10];
        var player = await fixture.PlayerAsync(device, fields => fields["GuardianDetected"] = true);
        // The arrow operator gives text, and ScalarAsync unboxes straight to T, so the cast to
        // bigint is what makes a long possible here.
        var coins = await fixture.ScalarAsync<long>("SELECT (fields->>'TotalCurrency')::bigint FROM documents WHERE player_id = $1", player.Id);

        fixture.SignIn("ada");
        Assert.Contains("ada (admin)", Driver.FindElement(By.TagName("header")).Text, StringComparison.Ordinal);
        fixture.Open("/console/players");
        Driver.FindElement(By.Id("q")).SendKeys(device[..8]);
        fixture.ClickAndWait(Driver.FindElement(By.Id("search")));
        fixture.ClickAndWait(Driver.FindElement(By.LinkText(Id(player))));
        Assert.Equal("yes", Driver.FindElement(By.Id("flagged")).Text);

        Submit("unflag-form", ("reason", "flagged by a faulty build"));
        Assert.Equal("The player is unflagged.", Driver.FindElement(By.Id("notice")).Text);
        Assert.Equal("no", Driver.FindElement(By.Id("flagged")).Text);
        Submit("adjust-form", ("coins", "250"), ("reason", "refund of a lost run"));
        Assert.Equal((coins + 250).ToString(System.Globalization.CultureInfo.InvariantCulture), Driver.FindElement(By.Id("coins")).Text);
        // The newest entry comes first: the adjustment, made last, is row 0 and the unflagging is
        // row 1.
        var ledger = Rows("ledger");
        Assert.Contains(PlayerActions.AdjustRule, ledger[0], StringComparison.Ordinal);
        Assert.Contains("ada: refund of a lost run", ledger[0], StringComparison.Ordinal);
        Assert.Contains(PlayerActions.UnflagRule, ledger[1], StringComparison.Ordinal);

        // The game's next change is judged on the document the operator wrote.
        using (var revive = await player.ChangeAsync(fields => fields["RvCount"] = (long)fields["RvCount"]! + 1, Deepclaw.Server.Tests.GamePlayer.Move("revive"))) Assert.Equal(200, (int)revive.StatusCode);
        // Neither the added 250 coins nor the lowered flag may be undone by the game's own write.
        var (_, stored) = await player.ReadAsync();
        Assert.Equal(coins + 250, (long)stored["TotalCurrency"]!);
        Assert.False((bool)stored["GuardianDetected"]!);

        fixture.Open($"/console/audit?target={Id(player)}");
        var audit = Rows("audit");
        Assert.Contains(audit, row => row.Contains("ada operator-adjust", StringComparison.Ordinal) && row.Contains("refund of a lost run", StringComparison.Ordinal));
        // The row ends with the values before and after, and holds only the field that changed.
        Assert.Contains(audit, row => row.Contains("ada operator-unflag", StringComparison.Ordinal) && row.EndsWith("{\"GuardianDetected\":true} {\"GuardianDetected\":false}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the shared configuration through a refusal, a check, a save and a rollback. If it
    /// starts at version 4, the refused save leaves 4, the good one makes 5, and the rollback
    /// stores the fields of 4 again as version 6, so the number never goes down.
    /// </summary>
    [Fact]
    public async Task The_configuration_refuses_a_bad_value_naming_the_key_saves_a_good_one_and_rolls_back_each_audited()
    {
        var before = await fixture.ScalarAsync<long>("SELECT version FROM configuration");
        // Read as text, so that it can be put unchanged into the expected rows of the difference
        // table and the audit.
        var interstitials = await fixture.ScalarAsync<string>("SELECT fields->>'InterFreq' FROM configuration");
        fixture.SignIn("ada");
        fixture.Open("/console/configuration");
        // Parsed once from the editor; each Edit changes this same object, so every other key
        // keeps the value it was loaded with.
        var text = JsonNode.Parse(Driver.FindElement(By.Id("text")).GetAttribute("value")!)!.AsObject();

        // Puts the whole JSON into the editor by script, replacing its text in one step instead of
        // typing it. The field is looked up on each call, because every save or check loads a new
        // page.
        void Edit(long interFreq)
        {
            text["InterFreq"] = interFreq;
            ((IJavaScriptExecutor)Driver).ExecuteScript("arguments[0].value = arguments[1];", Driver.FindElement(By.Id("text")), text.ToJsonString());
        }

        // Zero is just below the lowest value allowed, so the page must name the key and the
        // stored version must stay as it was.
        Edit(0);
        fixture.ClickAndWait(Driver.FindElement(By.Id("save")));
        Assert.Contains("\"InterFreq\" must be at least 1", Driver.FindElement(By.Id("problem")).Text, StringComparison.Ordinal);
        Assert.Equal(before, await fixture.ScalarAsync<long>("SELECT version FROM configuration"));

        // The check lists key, old value and new value, and only for the key that differs, so the
        // starting value must not be 7 already. It stores nothing: the save after it still gets
        // the very next version.
        Edit(7);
        fixture.ClickAndWait(Driver.FindElement(By.Id("check")));
        Assert.Equal([$"InterFreq {interstitials} 7"], Rows("diff"));
        // Nothing is typed again here, so the page that answers the check must still hold the
        // edited text.
        fixture.ClickAndWait(Driver.FindElement(By.Id("save")));
        Assert.Equal($"Saved as version {before + 1}.", Driver.FindElement(By.Id("notice")).Text);
        Assert.Equal("7", await fixture.ScalarAsync<string>("SELECT fields->>'InterFreq' FROM configuration"));

        // Each rollback button carries the version it restores in its id.
        fixture.ClickAndWait(Driver.FindElement(By.Id($"rollback-{before}")));
        Assert.Equal($"Saved as version {before + 2}.", Driver.FindElement(By.Id("notice")).Text);
        Assert.Equal(interstitials, await fixture.ScalarAsync<string>("SELECT fields->>'InterFreq' FROM configuration"));
        Assert.StartsWith($"{before + 2} ada", Rows("history")[0], StringComparison.Ordinal);

        fixture.Open("/console/audit?target=configuration");
        var audit = Rows("audit");
        // The first 20 characters stand before the operator's name and are cut off, so that the
        // rest can be compared from its start. Row 0 is the rollback and row 1 the save before it.
        Assert.StartsWith("ada configuration-rollback configuration", audit[0][20..], StringComparison.Ordinal);
        Assert.Contains($"to version {before}", audit[0], StringComparison.Ordinal);
        Assert.EndsWith("{\"InterFreq\":" + interstitials + "} {\"InterFreq\":7}", audit[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a banked run straight into the ledger, so its seed 41, pay of 120 and recording are
    /// known exactly, then reads it as a viewer.
    /// </summary>
    [Fact]
    public async Task A_kept_run_is_listed_with_its_seed_and_pay_and_its_recording_downloads_whole()
    {
        var player = await fixture.PlayerAsync();
        // Holds a zero and a 250, which is not valid in UTF-8, so a download that passed through
        // text would not compare equal.
        byte[] recording = [1, 2, 3, 250, 0, 7];
        await using (var insert = fixture.Db.CreateCommand("""
            INSERT INTO ledger (player_id, request_id, status, body, rule, move, accepted, after, seed_number, run_coins, recording)
            VALUES ($1, 'bank-1', 200, '{}', 'bank', 'bank', true, '{}', 41, 120, $2)
            """))
        {
            insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = player.Id });
            insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = recording });
            await insert.ExecuteNonQueryAsync();
        }
        fixture.SignIn("vic");
        fixture.Open($"/console/players/{Id(player)}");
        // The player is new, so the inserted run must be the only one listed.
        var run = Assert.Single(Rows("runs"));
        Assert.Contains("41 120 accepted 6 bytes", run, StringComparison.Ordinal);

        using var client = await fixture.ClientAsync("vic");
        // The browser would save the file, so a client with its own sign-in fetches it and gets
        // the bytes. The href is read back as an absolute address, which overrides the client's
        // base address.
        using var download = await client.GetAsync(Driver.FindElement(By.Id("runs")).FindElement(By.TagName("a")).GetAttribute("href")!);
        Assert.Equal(recording, await download.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Puts markup into a field of the player's document and expects the page to show it letter for
    /// letter.
    /// </summary>
    [Fact]
    public async Task Text_a_player_wrote_is_shown_as_text_and_never_runs()
    {
        // Leaves two traces if taken as HTML: a changed page title and an element with the id
        // "bold".
        const string markup = "<script>document.title='taken'</script><b id='bold'>x</b>";
        var player = await fixture.PlayerAsync(change: fields => fields["AdNetwork"] = markup);
        fixture.SignIn("vic");
        fixture.Open($"/console/players/{Id(player)}");

        Assert.Contains(markup, Driver.FindElement(By.Id("document")).Text, StringComparison.Ordinal);
        // Finding nothing takes the driver's whole implicit wait of 10 seconds, so this line is
        // slow when it passes.
        Assert.Empty(Driver.FindElements(By.Id("bold")));
        Assert.DoesNotContain("taken", Driver.Title, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_overview_draws_its_charts_and_the_flagged_queue_lists_the_longest_flagged_first()
    {
        var first = await fixture.PlayerAsync();
        var second = await fixture.PlayerAsync();
        // The order of this loop is the order the queue must show: first is flagged before second.
        foreach (var player in new[] { first, second })
            using (var flag = await player.ChangeAsync(fields => fields["GuardianDetected"] = true, Deepclaw.Server.Tests.GamePlayer.Move("fraud-flag"))) Assert.Equal(200, (int)flag.StatusCode);

        fixture.SignIn("vic");
        fixture.Open("/console");
        Assert.Equal(10, Driver.FindElements(By.CssSelector("svg.chart")).Count);
        var players = await fixture.ScalarAsync<long>("SELECT count(*) FROM players");
        Assert.StartsWith(players.ToString(System.Globalization.CultureInfo.InvariantCulture), Driver.FindElement(By.Id("players-count")).Text, StringComparison.Ordinal);

        fixture.Open("/console/flagged");
        var queue = Rows("flagged");
        // Players flagged by other tests may be in the queue too, so only the order of these two
        // is compared. FindIndex gives -1 for a missing row: a missing first fails the test for
        // at, and a missing second is never greater than at.
        var (at, after) = (queue.FindIndex(row => row.StartsWith(Id(first), StringComparison.Ordinal)), queue.FindIndex(row => row.StartsWith(Id(second), StringComparison.Ordinal)));
        Assert.True(at >= 0 && after > at, string.Join('\n', queue));
    }

    /// <summary>Today's bar of one of the overview's daily charts: the number its title gives.</summary>
    private double TodayOf(string chart)
    {
        // Loads the page anew on each call, so the figure includes rows written since the last
        // one.
        fixture.Open("/console");
        // The bars run from oldest to newest, which makes the last rect today's.
        var bar = Driver.FindElement(By.CssSelector($"svg[aria-label='{chart}']")).FindElements(By.TagName("rect"))[^1];
        // A title inside an SVG is not drawn on the page, so its Text would be empty; textContent
        // gives it all the same.
        var title = bar.FindElement(By.TagName("title")).GetAttribute("textContent")!;
        // Takes what follows the last space and drops the group commas: a title ending in " 1,250"
        // gives 1250.
        return double.Parse(title[(title.LastIndexOf(' ') + 1)..].Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Compares today's figures before and after four ledger rows, because other tests may have
    /// added to the same day.
    /// </summary>
    [Fact]
    public async Task The_overview_counts_todays_banks_and_the_coins_earned_and_spent()
    {
        fixture.SignIn("vic");
        var (banks, earned, spent) = (TodayOf("Runs banked"), TodayOf("Coins earned"), TodayOf("Coins spent"));
        var player = await fixture.PlayerAsync();
        // The accepted banks raise the balance from 100 to 160 and from 160 to 200, which is 60 +
        // 40 = 100 earned; the purchase takes it from 200 to 50, which is 150 spent. The refused
        // bank claims a jump to 99999 and must count in none of the three figures.
        await using (var insert = fixture.Db.CreateCommand("""
            INSERT INTO ledger (player_id, request_id, status, body, rule, move, accepted, before, after) VALUES
                ($1, 'bank-a', 200, '{}', 'bank', 'bank', true, '{"TotalCurrency": 100}', '{"TotalCurrency": 160}'),
                ($1, 'bank-b', 200, '{}', 'bank', 'bank', true, '{"TotalCurrency": 160}', '{"TotalCurrency": 200}'),
                ($1, 'buy-c', 200, '{}', 'purchase-smash', 'purchase-smash', true, '{"TotalCurrency": 200}', '{"TotalCurrency": 50}'),
                ($1, 'bank-d', 422, '{}', 'bank', 'bank', false, '{"TotalCurrency": 50}', '{"TotalCurrency": 99999}')
            """))
        {
            insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = player.Id });
            await insert.ExecuteNonQueryAsync();
        }

        Assert.Equal(banks + 2, TodayOf("Runs banked"));
        Assert.Equal(earned + 100, TodayOf("Coins earned"));
        Assert.Equal(spent + 150, TodayOf("Coins spent"));
    }

    /// <summary>Each page opens with its title and the menu. With DEEPCLAW_CONSOLE_SCREENSHOTS set to a folder, each is also saved there as a picture.</summary>
    [Fact]
    public async Task Every_page_opens_with_its_title_and_the_menu()
    {
        // A few players flagged by their game, one refused change, an operator's adjustment and a configuration edit, for the pages to show.
        var player = await fixture.PlayerAsync("phone-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var flagged in new[] { player, await fixture.PlayerAsync(), await fixture.PlayerAsync() })
            using (var flag = await flagged.ChangeAsync(fields => fields["GuardianDetected"] = true, Deepclaw.Server.Tests.GamePlayer.Move("fraud-flag"))) Assert.Equal(200, (int)flag.StatusCode);
        // A bank claiming 999,999 coins more is refused with 422.
        using (var refused = await player.ChangeAsync(fields => fields["TotalCurrency"] = (long)fields["TotalCurrency"]! + 999_999, Deepclaw.Server.Tests.GamePlayer.Move("bank"))) Assert.Equal(422, (int)refused.StatusCode);
        using (var client = await fixture.ClientAsync("sam"))
        using (var adjusted = await client.PostAsync($"/console/players/{Id(player)}?handler=Adjust", new() { ["coins"] = "120", ["reason"] = "a run lost to a server fault" }, await client.TokenAsync("/console")))
            Assert.Equal(System.Net.HttpStatusCode.Redirect, adjusted.StatusCode);
        // Starts from the stored configuration and adds one, so the save carries a change whatever
        // earlier tests have left there.
        var configuration = JsonNode.Parse(await fixture.ScalarAsync<string>("SELECT fields::text FROM configuration"))!.AsObject();
        configuration["InterFreq"] = (long)configuration["InterFreq"]! + 1;
        using (var client = await fixture.ClientAsync("ada"))
        using (var saved = await client.PostAsync("/console/configuration?handler=Save", new()
        {
            ["text"] = configuration.ToJsonString(), ["seenVersion"] = $"{await fixture.ScalarAsync<long>("SELECT version FROM configuration")}", ["reason"] = "one more round between interstitials",
        }, await client.TokenAsync("/console")))
            Assert.Equal(System.Net.HttpStatusCode.Redirect, saved.StatusCode);
        var folder = Environment.GetEnvironmentVariable("DEEPCLAW_CONSOLE_SCREENSHOTS");
        fixture.SignIn("ada");
        // File name, path and the start of the heading for each page. The search takes the first
        // six characters of the device id, "phone-".
        foreach (var (file, path, title) in new[]
        {
            ("overview", "/console", "Overview"), ("players", $"/console/players?q={player.DeviceId[..6]}", "Players"),
            ("player", $"/console/players/{Id(player)}", "Player " + Id(player)), ("flagged", "/console/flagged", "Flagged players"),
            ("configuration", "/console/configuration?compare=1", "Configuration"), ("audit", "/console/audit", "Audit"),
        })
        {
            fixture.Open(path);
            Assert.StartsWith(title, Driver.FindElement(By.TagName("h1")).Text, StringComparison.Ordinal);
            // Counts the header's links as an admin sees them; a new menu entry changes this
            // number.
            Assert.Equal(5, Driver.FindElement(By.TagName("header")).FindElements(By.TagName("a")).Count);
            if (folder is null) continue;
            // The whole page, beyond the window's height.
            var shot = (Dictionary<string, object?>)Driver.ExecuteCdpCommand("Page.captureScreenshot", new Dictionary<string, object?> { ["format"] = "png", ["captureBeyondViewport"] = true })!;
            // The folder must already exist, since writing a file does not create it. Pictures of
            // the same name are overwritten.
            await File.WriteAllBytesAsync(Path.Combine(folder, file + ".png"), Convert.FromBase64String((string)shot["data"]!));
        }
    }
}
