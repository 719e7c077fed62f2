/*
 * Shows the stored configuration and lets an admin check, save or roll back an edit to it. Each
 * request rebuilds the page through LoadAsync, which fills the version, text and history and
 * returns the parsed fields for Compare. Both save and rollback run the editor's check first and
 * end in the private SaveAsync, which carries the version the operator saw. A successful write
 * redirects, while a refused one shows the page again with its problems.
 */
using Deepclaw.Server.Fields;
using Deepclaw.Server.Operations;
using Deepclaw.Server.Operators;
using Deepclaw.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Deepclaw.Server.ConsolePages;

/// <summary>The configuration every player reads: view, check and compare an edit, save it, compare with and roll back to any stored version.</summary>
public sealed class ConfigurationModel(IAuthorizationService authorization, ConfigurationStore configurations, ConfigurationEditor editor) : ConsolePage(authorization)
{
    public long Version { get; private set; }

    public string Text { get; private set; } = "";

    public IReadOnlyList<string> Problems { get; private set; } = [];

    /// <summary>
    /// Null means no comparison was made, as opposed to one that found no differences.
    /// </summary>
    public IReadOnlyList<ConfigChange>? Changes { get; private set; }

    public string ChangesTitle { get; private set; } = "";

    public string OtherColumn { get; private set; } = "";

    public IReadOnlyList<ConfigVersion> History { get; private set; } = [];

    public async Task OnGetAsync(long? compare)
    {
        var current = await LoadAsync();
        // A version that cannot be found is no error here: the page shows without a comparison.
        if (compare is { } other && await editor.AtVersionAsync(other, HttpContext.RequestAborted) is { } then)
            Compare(current, then, $"Version {other} against the current one", $"version {other}");
    }

    public async Task<IActionResult> OnPostCheckAsync(string? text)
    {
        if (await RefuseUnlessAsync(ConsolePolicies.Admin) is { } refused) return refused;
        var current = await LoadAsync();
        // Must follow LoadAsync, which sets Text to the stored configuration and would otherwise
        // overwrite the operator's edit.
        Text = text ?? "";
        var check = editor.Check(Text);
        Problems = check.Problems;
        // Depends on Fields rather than Fits, so an edit that has problems but still yields fields
        // is compared too.
        if (check.Fields is { } fields) Compare(current, fields, "Your edit against the current configuration", "your edit");
        return Page();
    }

    public async Task<IActionResult> OnPostSaveAsync(string? text, long seenVersion, string? reason)
    {
        if (await RefuseUnlessAsync(ConsolePolicies.Admin) is { } refused) return refused;
        var check = editor.Check(text ?? "");
        if (check.Fits) return await SaveAsync("configuration-edit", check.Fields!, seenVersion, string.IsNullOrWhiteSpace(reason) ? null : reason.Trim(), text!);
        await LoadAsync();
        Text = text ?? "";
        Problems = check.Problems;
        return Page();
    }

    public async Task<IActionResult> OnPostRollbackAsync(long version, long seenVersion)
    {
        if (await RefuseUnlessAsync(ConsolePolicies.Admin) is { } refused) return refused;
        // Unlike the comparison on GET, a missing version ends the request with 404, since there
        // is nothing to write.
        if (await editor.AtVersionAsync(version, HttpContext.RequestAborted) is not { } fields) return NotFound();
        var text = FieldJson.Serialize(fields);
        // A version stored under an older schema is checked like any edit.
        var check = editor.Check(text);
        // The old fields are saved as a further version: the history is not rewound, and the
        // reason reads "to version 12" for version 12.
        if (check.Fits) return await SaveAsync("configuration-rollback", fields, seenVersion, $"to version {version}", text);
        await LoadAsync();
        Problems = check.Problems;
        return Page();
    }

    private async Task<IActionResult> SaveAsync(string action, OrderedDictionary<string, object?> fields, long seenVersion, string? reason, string text)
    {
        // Null means seenVersion was no longer the current version, so nobody's change is
        // overwritten unseen.
        if (await editor.SaveAsync(Who, action, fields, seenVersion, reason, HttpContext.RequestAborted) is { } saved)
        {
            Notice = $"Saved as version {saved}.";
            return Redirect("/console/configuration");
        }
        // Reloading comes first: the message below needs the new Version, and Text must be set
        // back to the operator's edit afterwards.
        await LoadAsync();
        Problems = [$"The configuration was changed meanwhile (now version {Version}): compare your edit with it and save again."];
        Text = text;
        return Page();
    }

    private async Task<OrderedDictionary<string, object?>> LoadAsync()
    {
        var (version, json) = await configurations.ReadAsync(HttpContext.RequestAborted);
        Version = version;
        // With nothing stored yet the editor starts from an empty object, and the returned fields
        // are empty to match.
        Text = json is null ? "{}" : ConsoleJson.Indented(json);
        History = await editor.HistoryAsync(HttpContext.RequestAborted);
        return json is null ? [] : FieldJson.Parse(json);
    }

    private void Compare(OrderedDictionary<string, object?> current, OrderedDictionary<string, object?> other, string title, string column)
    {
        Changes = ConfigDiff.Between(current, other);
        ChangesTitle = title;
        OtherColumn = column;
    }
}
