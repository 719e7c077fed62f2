/*
 * Runs EmbeddedCloudAuth against a real temporary folder, to pin down which user a start of the
 * game finds signed in and what becomes of a user file that cannot be written or read. A new auth
 * object on the same folder plays a later start, since it shares nothing with the earlier one but
 * the disk and, where storedUsers is passed, the document store. Sign-ins finish only while
 * CloudMainThread pumps its dispatcher, so the tests go through main.Wait, and what the auth tells
 * the player collects in main.Reports. xUnit builds the class anew for each test case, so folder,
 * fault switches and reports start out fresh.
 */
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudAuthTests : IDisposable
{
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();
    private readonly CloudFaults faults = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Passes no storedUsers, so an instance made here has only the user file to find its user in.
    /// Tests rely on that to tell an id kept in the file from one looked up in the store.
    /// </summary>
    private EmbeddedCloudAuth Auth() => new(folder.Path, main.Dispatcher, faults, main.Reports.Add);

    [Fact]
    public void The_first_sign_in_makes_a_user_that_later_starts_find_signed_in()
    {
        var first = Auth();
        Assert.Null(first.CurrentUser);

        var result = main.Wait(first.SignInAnonymouslyAsync());

        Assert.Equal(SignInStatus.Succeeded, result.Status);
        Assert.Equal("", result.User!.DisplayName);
        Assert.Matches("^[A-Za-z0-9]{28}$", result.User.UserId);
        // CurrentUser must be the very object the result carries, not an equal copy.
        Assert.Same(result.User, first.CurrentUser);
        // The first new instance must find the id without signing in; the one after it signs in
        // again and must get the same id instead of a new user.
        Assert.Equal(result.User.UserId, Auth().CurrentUser!.UserId);
        Assert.Equal(result.User.UserId, main.Wait(Auth().SignInAnonymouslyAsync()).User!.UserId);
    }

    [Fact]
    public void Installations_get_different_users()
    {
        // Both sign-ins share dispatcher, fault switches and report list, so the folder is the one
        // thing that tells the installations apart.
        using var other = new CloudTestFolder();
        var here = main.Wait(Auth().SignInAnonymouslyAsync()).User!.UserId;
        var there = main.Wait(new EmbeddedCloudAuth(other.Path, main.Dispatcher, faults, main.Reports.Add).SignInAnonymouslyAsync()).User!.UserId;
        Assert.NotEqual(here, there);
    }

    [Fact]
    public void A_user_that_cannot_be_kept_in_the_data_folder_fails_the_sign_in_and_a_later_one_keeps_its_user()
    {
        // A directory takes the user file's name with .tmp added, so no file can be created under
        // that name while it stands.
        var blocked = Directory.CreateDirectory(folder.File(EmbeddedCloudAuth.FileName + ".tmp"));
        var auth = Auth();

        var refused = main.Wait(auth.SignInAnonymouslyAsync());

        Assert.Equal(SignInStatus.Failed, refused.Status);
        Assert.Null(auth.CurrentUser);
        // With the obstacle gone the same auth object is asked again, which shows that a failed
        // sign-in does not stick to the instance.
        blocked.Delete();
        var kept = main.Wait(auth.SignInAnonymouslyAsync()).User!;
        Assert.Equal(kept.UserId, Auth().CurrentUser!.UserId);
    }

    [Theory]
    [InlineData(SignInFault.Cancelled, SignInStatus.Cancelled)]
    [InlineData(SignInFault.Failed, SignInStatus.Failed)]
    public void A_switched_on_sign_in_fault_ends_the_sign_in_without_a_user(SignInFault fault, SignInStatus status)
    {
        faults.SignIn = fault;
        var auth = Auth();

        var result = main.Wait(auth.SignInAnonymouslyAsync());

        Assert.Equal(status, result.Status);
        Assert.Null(result.User);
        // Only a failure carries a text: for Cancelled the left side is false, so ErrorText must
        // have length 0.
        Assert.Equal(fault == SignInFault.Failed, result.ErrorText.Length > 0);
        Assert.Null(auth.CurrentUser);
        // A second instance looks at the folder afresh, so an id written to disk despite the fault
        // would show up here.
        Assert.Null(Auth().CurrentUser);
    }

    [Fact]
    public void Sign_in_and_dependency_check_complete_on_the_main_thread()
    {
        var auth = Auth();
        // The method itself is handed over, not a running task, because CompletionThreadOf has to
        // start it on a pool thread and listen before the dispatcher is pumped.
        Assert.Equal(main.ThreadId, main.CompletionThreadOf(auth.SignInAnonymouslyAsync));
        Assert.Equal(main.ThreadId, main.CompletionThreadOf(auth.CheckDependenciesAsync));
    }

    [Theory]
    [InlineData(false, DependencyStatus.Available)]
    [InlineData(true, DependencyStatus.UnavailableMissing)]
    public void The_dependency_check_reports_what_the_fault_switch_says(bool missing, DependencyStatus expected)
    {
        faults.DependenciesMissing = missing;
        Assert.Equal(expected, main.Wait(Auth().CheckDependenciesAsync()));
    }

    [Fact]
    public void A_damaged_user_file_is_moved_aside_and_reported()
    {
        File.WriteAllText(folder.File(EmbeddedCloudAuth.FileName), "{not json");

        Assert.Null(Auth().CurrentUser);

        var report = Assert.Single(main.Reports);
        Assert.Contains("damaged", report);
        // The name ends in a part that varies, hence the wildcard; exactly one match means the
        // file was moved once, and its text must have survived the move.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, EmbeddedCloudAuth.FileName + ".damaged-*"));
        Assert.Equal("{not json", File.ReadAllText(aside));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through JSON of the wrong shape (an array, an empty
    /// id, an object as id), to a string that holds path characters and so must not pass as an id.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"userId\": \"\"}")]
    [InlineData("{\"userId\": {}}")]
    [InlineData("{\"userId\": \"../Data/All Data\"}")]
    public void A_damaged_user_file_signs_in_the_player_the_store_keeps_again_and_is_moved_aside(string damaged)
    {
        string player;
        // The database has to be closed before the next start opens it, as a folder in use refuses
        // a second open. The lookup passed as storedUsers reads from this database, so the auth
        // object is used only inside the block.
        using (var db = main.OpenDatabase(folder.Path))
        {
            var auth = new EmbeddedCloudAuth(folder.Path, main.Dispatcher, faults, main.Reports.Add, storedUsers: () => db.DocumentIds(EmbeddedServices.PlayerCollection));
            player = main.Wait(auth.SignInAnonymouslyAsync()).User!.UserId;
            main.Set(db, EmbeddedServices.PlayerCollection + "/" + player, [new("TotalCurrency", 420)]);
        }
        var file = folder.File(EmbeddedCloudAuth.FileName);
        File.WriteAllText(file, damaged);

        using (var db = main.OpenDatabase(folder.Path))
        {
            var auth = new EmbeddedCloudAuth(folder.Path, main.Dispatcher, faults, main.Reports.Add, storedUsers: () => db.DocumentIds(EmbeddedServices.PlayerCollection));
            // Nobody signs in here: the id has to come back from the single document the store
            // keeps in the player collection.
            Assert.Equal(player, auth.CurrentUser!.UserId);
        }

        var aside = Assert.Single(Directory.GetFiles(folder.Path, EmbeddedCloudAuth.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var report = Assert.Single(main.Reports);
        Assert.Contains(aside, report);
        Assert.Contains(player, report);
        // This instance has no store to ask, so finding the player proves that the recovered id
        // was written back to the user file.
        Assert.Equal(player, Auth().CurrentUser!.UserId);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Theory]
    // the id the user file is given after the first start: the stored player's, or another valid one
    [InlineData(false)]
    [InlineData(true)]
    public void A_user_file_naming_a_player_the_store_does_not_keep_is_said_once(bool another)
    {
        string player;
        using (var db = main.OpenDatabase(folder.Path))
        {
            var auth = new EmbeddedCloudAuth(folder.Path, main.Dispatcher, faults, main.Reports.Add, storedUsers: () => db.DocumentIds(EmbeddedServices.PlayerCollection));
            player = main.Wait(auth.SignInAnonymouslyAsync()).User!.UserId;
            main.Set(db, EmbeddedServices.PlayerCollection + "/" + player, [new("TotalCurrency", 420)]);
        }
        // SomeoneElse42 is well formed, so the file does not count as damaged; it merely names a
        // player without a document in the store.
        var named = another ? "SomeoneElse42" : player;
        File.WriteAllText(folder.File(EmbeddedCloudAuth.FileName), new Newtonsoft.Json.Linq.JObject { ["userId"] = named }.ToString());

        for (var start = 0; start < 2; start++)
        {
            // Disposed at the end of each pass, which frees the folder for the next start.
            using var db = main.OpenDatabase(folder.Path);
            var auth = new EmbeddedCloudAuth(folder.Path, main.Dispatcher, faults, main.Reports.Add, storedUsers: () => db.DocumentIds(EmbeddedServices.PlayerCollection));
            Assert.Equal(named, auth.CurrentUser!.UserId);
            // The first start stores the new player's record, as the game's start-up does.
            main.Set(db, EmbeddedServices.PlayerCollection + "/" + named, [new("TotalCurrency", 0)]);
        }

        // Reports add up over both starts. With another id the first start finds no document for
        // it and reports; the record is then stored, so the second start stays silent and the
        // count is 1.
        Assert.Equal(another ? 1 : 0, main.Reports.Count);
        if (!another) return;
        Assert.Contains(named, main.Reports[0], StringComparison.Ordinal);
        Assert.Contains(player, main.Reports[0], StringComparison.Ordinal);
    }
}
