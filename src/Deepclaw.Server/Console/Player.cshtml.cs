/*
 * Shows one player's record with filtered ledger rows, and carries out the operator's actions on
 * that player. GET and every failed action go through LoadAsync, which answers false for an
 * unknown id and so leads to 404. The unflag, adjust and revoke posts share ActAsync: it checks
 * the role, runs the action and then either shows the problem or redirects with a notice. Deletion
 * follows the same steps by itself, because it needs a confirmation and a different page to return
 * to.
 */
using Deepclaw.Server.Operations;
using Deepclaw.Server.Operators;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Deepclaw.Server.ConsolePages;

/// <summary>One player: document, ledger, sign-ins, and the actions support and admin may take.</summary>
public sealed class PlayerModel(IAuthorizationService authorization, PlayerDirectory directory, PlayerActions actions) : ConsolePage(authorization)
{
    [BindProperty(SupportsGet = true)]
    public Guid Id { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? Move { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? Outcome { get; set; }

    [BindProperty(SupportsGet = true, Name = "page")]
    public int PageNumber { get; set; }

    public PlayerRecord? Player { get; private set; }

    public IReadOnlyList<string> Moves { get; private set; } = [];

    public IReadOnlyList<LedgerRow> Ledger { get; private set; } = [];

    public IReadOnlyList<SignInRecord> SignIns { get; private set; } = [];

    public IReadOnlyList<RecordedRun> Runs { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync() => await LoadAsync() ? Page() : NotFound();

    /// <summary>A kept run's recording, to replay it with the game (--replay FILE).</summary>
    public async Task<IActionResult> OnGetRecordingAsync(string? request) =>
        request is not null && await directory.RecordingAsync(Id, request, HttpContext.RequestAborted) is { } recording
            ? File(recording, "application/octet-stream", $"run-{Id:N}.recording")
            : NotFound();

    public Task<IActionResult> OnPostUnflagAsync(string? reason) =>
        ActAsync(ConsolePolicies.Support, () => actions.UnflagAsync(Who, Id, reason, HttpContext.RequestAborted), "The player is unflagged.");

    /// <summary>
    /// The format writes the sign out: 50 gives "+50", -20 gives "-20" and 0 gives "0".
    /// </summary>
    public Task<IActionResult> OnPostAdjustAsync(long coins, string? reason) =>
        ActAsync(ConsolePolicies.Support, () => actions.AdjustCoinsAsync(Who, Id, coins, reason, HttpContext.RequestAborted), $"Coins adjusted by {coins:+#;-#;0}.");

    public Task<IActionResult> OnPostRevokeAsync(string? reason) =>
        ActAsync(ConsolePolicies.Support, () => actions.RevokeSessionsAsync(Who, Id, reason, HttpContext.RequestAborted), "The player's sessions are revoked.");

    public async Task<IActionResult> OnPostDeleteAsync(string? reason, bool confirm)
    {
        if (await RefuseUnlessAsync(ConsolePolicies.Admin) is { } refused) return refused;
        // Without the tick DeleteAsync is not called, and the hint takes the same path as a
        // problem reported by the action.
        var problem = confirm ? await actions.DeleteAsync(Who, Id, reason, HttpContext.RequestAborted) : "Tick the box to confirm the deletion.";
        if (problem is null)
        {
            Notice = $"Player {Id:N} and all their data are deleted.";
            // Goes to the search page, because the deleted player's own page would now answer 404.
            return Redirect("/console/players");
        }
        Problem = problem;
        return await LoadAsync() ? Page() : NotFound();
    }

    /// <summary>
    /// The act delegate returns null on success or the text of what stopped it. It is invoked only
    /// after the role check passes, so a refused operator changes nothing.
    /// </summary>
    private async Task<IActionResult> ActAsync(string policy, Func<Task<string?>> act, string done)
    {
        if (await RefuseUnlessAsync(policy) is { } refused) return refused;
        if (await act() is { } problem)
        {
            Problem = problem;
            return await LoadAsync() ? Page() : NotFound();
        }
        Notice = done;
        // Redirecting after the post means a browser reload repeats the GET and not the action;
        // Notice survives the redirect as temp data.
        return Redirect($"/console/players/{Id:N}");
    }

    private async Task<bool> LoadAsync()
    {
        var cancel = HttpContext.RequestAborted;
        Player = await directory.FindAsync(Id, cancel);
        // Stops before the other reads, leaving their lists empty.
        if (Player is null) return false;
        Moves = await directory.MovesAsync(Id, cancel);
        var move = string.IsNullOrEmpty(Move) ? null : Move;
        // Only these two exact, lower-case words filter the ledger; anything else, such as
        // "Accepted", is passed as null.
        bool? accepted = Outcome switch { "accepted" => true, "refused" => false, _ => null };
        Ledger = await directory.LedgerAsync(Id, move, accepted, PageNumber, cancel);
        SignIns = await directory.SignInsAsync(Id, cancel);
        Runs = await directory.RunsAsync(Id, cancel);
        return true;
    }
}
