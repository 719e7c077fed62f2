/*
 * Checks how a remote client keeps, renews and loses its player identity against a fake game
 * server. Each test opens one or more RemoteClient instances on a data folder, drives asynchronous
 * calls through client.Main.Wait, and then compares the player id, the server's request counts and
 * the client's reports. The folder carries identity from one client to the next, while the server
 * object remembers players and counts calls across the clients of a test. xUnit builds a new
 * instance of the class for each case, so folder and counts start fresh.
 */
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Tests.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests.Remote;

public sealed class RemoteSessionTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeGameServer server = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The first value is both the case's label and the text the test compares to set the case up,
    /// so the two must stay identical. The second is the endpoint that finally restores the
    /// session, or null when no renewal may happen.
    /// </summary>
    public static TheoryData<string, string?> SessionEnds => new()
    {
        { "access token expired", "/v1/auth/refresh" },
        { "session revoked", "/v1/auth/device" },
        { "token in the last quarter of its life", "/v1/auth/refresh" },
        { "short token early in its life", null },
    };

    [Theory]
    [MemberData(nameof(SessionEnds))]
    public void A_session_that_ended_mid_game_is_renewed_and_the_call_goes_through_as_the_same_player(string how, string? renewal)
    {
        // With a 10 second lifetime, moving the client's clock by 8 leaves 2 seconds, under a
        // quarter, so the token is refreshed early. Moving it by 5 leaves half, which alone
        // triggers nothing, so in the expired and revoked cases the renewal comes from what the
        // server did.
        server.TokenLifetimeSeconds = 10;
        using var client = new RemoteClient(server, folder.Path);
        var player = client.SignIn();
        server.Put("GameData/" + player, new JObject { ["Coins"] = 7 });
        if (how == "access token expired") server.ExpireAccessTokens();
        if (how == "session revoked") server.RevokeSessions();
        client.Clock.Now += TimeSpan.FromSeconds(how == "token in the last quarter of its life" ? 8 : 5);
        // SignIn has already called the device endpoint, so the assertions use the difference from
        // these counts.
        var signInsBefore = server.Count("POST", "/v1/auth/device");
        var refreshesBefore = server.Count("POST", "/v1/auth/refresh");

        var snapshot = client.Main.Wait(client.PlayerDocument.GetSnapshotAsync());

        Assert.Equal(7, snapshot.GetValue<long>("Coins"));
        Assert.Equal(player, client.Auth.CurrentUser!.UserId);
        Assert.Equal(renewal == "/v1/auth/device" ? 1 : 0, server.Count("POST", "/v1/auth/device") - signInsBefore);
        // A revoked session expects one call to each endpoint: the refresh is tried first, and its
        // refusal leads to the device sign-in.
        Assert.Equal(renewal == null ? 0 : 1, server.Count("POST", "/v1/auth/refresh") - refreshesBefore);
        if (renewal == "/v1/auth/device") Assert.Contains(client.Reports, r => r.Contains("signing in again with the device secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_start_on_the_same_data_folder_is_the_same_player_and_needs_no_sign_in_call()
    {
        string player;
        // The braces dispose the first client before the second opens the same folder.
        using (var first = new RemoteClient(server, folder.Path)) player = first.SignIn();

        using var again = new RemoteClient(server, folder.Path);

        // The user is known straight after construction, before any call is waited for.
        Assert.Equal(player, again.Auth.CurrentUser?.UserId);
        again.Main.Wait(again.PlayerDocument.GetSnapshotAsync());
        // The one call counted is the first client's; the second client's document read must not
        // add another.
        Assert.Equal(1, server.Count("POST", "/v1/auth/device"));
    }

    [Fact]
    public void A_copied_data_folder_is_the_same_player_and_another_folder_is_another_player()
    {
        using var other = new TempFolder();
        using var copy = new TempFolder();
        string player;
        using (var first = new RemoteClient(server, folder.Path)) player = first.SignIn();
        // Only the credential file is copied, which shows that it alone carries the player's
        // identity.
        File.Copy(Path.Combine(folder.Path, DeviceCredentialStore.FileName), Path.Combine(copy.Path, DeviceCredentialStore.FileName));

        using var copied = new RemoteClient(server, copy.Path);
        using var stranger = new RemoteClient(server, other.Path);

        Assert.Equal(player, copied.SignIn());
        Assert.NotEqual(player, stranger.SignIn());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("without its secret")]
    public void A_lost_device_secret_is_a_new_player_and_the_log_says_so(string loss)
    {
        string player;
        using (var first = new RemoteClient(server, folder.Path)) player = first.SignIn();
        var file = Path.Combine(folder.Path, DeviceCredentialStore.FileName);
        var stored = JObject.Parse(File.ReadAllText(file));
        // Matters only to the "without its secret" case, which writes this valid JSON back; the
        // other two delete the file or replace it with text that does not parse.
        stored.Remove("secret");
        if (loss == "missing") File.Delete(file);
        else File.WriteAllText(file, loss == "damaged" ? "{ not json" : stored.ToString());

        using var again = new RemoteClient(server, folder.Path);

        Assert.Null(again.Auth.CurrentUser);
        Assert.NotEqual(player, again.SignIn());
        Assert.Contains(again.Reports, r => r.Contains("new player", StringComparison.Ordinal));
        // An unusable file is kept under a new name, exactly once; a missing one leaves nothing to
        // keep.
        if (loss != "missing") Assert.Single(Directory.GetFiles(folder.Path, DeviceCredentialStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void The_device_file_is_written_whole_and_only_its_owner_may_read_it()
    {
        using var client = new RemoteClient(server, folder.Path);
        client.SignIn();
        // Forces the next read to renew the session, so the file is checked after a renewal and
        // not just after the first sign-in.
        server.ExpireAccessTokens();
        client.Main.Wait(client.PlayerDocument.GetSnapshotAsync());

        var file = Path.Combine(folder.Path, DeviceCredentialStore.FileName);
        var stored = JObject.Parse(File.ReadAllText(file));
        Assert.Equal(client.Auth.CurrentUser!.UserId, stored.Value<string>("playerId"));
        Assert.Equal(32, Base64UrlLength(stored.Value<string>("secret")!));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        // The comparison is exact, so any group or other permission bit fails it. Windows is left
        // out because GetUnixFileMode is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData(SignInFault.Cancelled, SignInStatus.Cancelled)]
    [InlineData(SignInFault.Failed, SignInStatus.Failed)]
    public void The_sign_in_switches_end_the_sign_in_without_calling_the_server(SignInFault fault, SignInStatus status)
    {
        using var client = new RemoteClient(server, folder.Path);
        client.Faults.SignIn = fault;

        Assert.Equal(status, client.Main.Wait(client.Auth.SignInAnonymouslyAsync()).Status);
        Assert.Equal(0, server.Count("POST", "/v1/auth/device"));
    }

    [Fact]
    public void A_sign_in_that_meets_a_passing_failure_is_tried_again()
    {
        using var client = new RemoteClient(server, folder.Path);
        server.FailNext = 1;

        client.SignIn();

        // The failed attempt counts too: one refused, one answered.
        Assert.Equal(2, server.Count("POST", "/v1/auth/device"));
    }

    [Fact]
    public void A_sign_in_the_server_cannot_answer_fails_with_the_reason()
    {
        using var client = new RemoteClient(server, folder.Path);
        server.Gone = true;

        // The failure comes back as a result with a status and text; an exception here would fail
        // the test.
        var result = client.Main.Wait(client.Auth.SignInAnonymouslyAsync());

        Assert.Equal(SignInStatus.Failed, result.Status);
        Assert.Contains("cannot be reached", result.ErrorText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns the URL-safe alphabet back into standard base64 and restores the padding that
    /// FromBase64String demands. 32 bytes take 43 characters; 43 % 4 is 3, so one '=' is added. The
    /// outer % 4 keeps a length that is already a multiple of four from gaining four.
    /// </summary>
    private static int Base64UrlLength(string text) => Convert.FromBase64String(text.Replace('-', '+').Replace('_', '/') + new string('=', (4 - (text.Length % 4)) % 4)).Length;
}
