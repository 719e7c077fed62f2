using Deepclaw.Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// Anonymous sign-in for this installation: the first sign-in makes a user id and keeps it in the data
/// folder, so later starts find the user already signed in.
/// </summary>
/// <remarks>
/// An unreadable user file is moved aside and reported, never overwritten; a data folder holds one player,
/// so the user whose record the store already keeps (<paramref name="storedUsers"/>) is signed in again.
/// </remarks>
public sealed class EmbeddedCloudAuth(
    string dataFolder, SynchronizationContext mainThread, CloudFaults faults, Action<string> report, GeneratedIds? ids = null, Func<IReadOnlyList<string>>? storedUsers = null) : ICloudAuth
{
    public const string FileName = "cloud-user.json";
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int IdLength = 28;

    private static readonly GeneratedIds RandomIds = new(null);

    private readonly Lock gate = new();
    private CloudUser? currentUser = Load(Path.Combine(dataFolder, FileName), report, storedUsers ?? (() => []));

    public CloudUser? CurrentUser
    {
        get
        {
            lock (gate) return currentUser;
        }
    }

    public Task<SignInResult> SignInAnonymouslyAsync()
    {
        var completion = new TaskCompletionSource<SignInResult>();
        MainThreadCompletion.Complete(mainThread, completion, SignIn);
        return completion.Task;
    }

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        var completion = new TaskCompletionSource<DependencyStatus>();
        MainThreadCompletion.Complete(mainThread, completion, () => faults.DependenciesMissing ? DependencyStatus.UnavailableMissing : DependencyStatus.Available);
        return completion.Task;
    }

    private SignInResult SignIn()
    {
        switch (faults.SignIn)
        {
            case SignInFault.Cancelled:
                return SignInResult.Cancelled();
            case SignInFault.Failed:
                return SignInResult.Failed("The sign-in service refused the request (switched off for testing).");
        }
        lock (gate)
        {
            if (currentUser != null) return SignInResult.Succeeded(currentUser);
            var user = new CloudUser((ids ?? RandomIds).NewText("user id", IdAlphabet, IdLength), "");
            try
            {
                Save(Path.Combine(dataFolder, FileName), user);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return SignInResult.Failed("The user could not be kept in the data folder: " + e.Message);
            }
            currentUser = user;
            return SignInResult.Succeeded(user);
        }
    }

    private static CloudUser? Load(string file, Action<string> report, Func<IReadOnlyList<string>> storedUsers)
    {
        if (!File.Exists(file)) return null;
        string? id;
        try
        {
            id = ReadUserId(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFileException.For(file, e);
        }
        if (id != null)
        {
            // An edited or copied file can name a player this folder never kept: that is a new player, said once
            // (from then on the store keeps this one too).
            var stored = storedUsers();
            if (stored.Count > 0 && !stored.Contains(id, StringComparer.Ordinal))
            {
                var back = stored.Count == 1 ? $" To play as {stored[0]} again, put that id in the file while the game is closed." : "";
                report($"The signed-in user file {file} names the player {id}, whom the cloud database does not keep (it keeps {string.Join(", ", stored)}); the game signs in as {id}, a new player.{back}");
            }
            return new CloudUser(id, "");
        }
        var aside = DataFiles.MoveAside(file);
        var known = storedUsers();
        if (known.Count != 1)
        {
            var found = known.Count == 0 ? "the cloud database keeps no player" : $"the cloud database keeps {known.Count} players, so none is chosen";
            report($"The signed-in user file {file} is damaged; it was moved to {aside}. {found}, and the next sign-in makes a new user.");
            return null;
        }
        var user = new CloudUser(known[0], "");
        try
        {
            Save(file, user);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"The signed-in user file {file} is damaged; it was moved to {aside}. The player {user.UserId} is signed in again, but the file could not be written: {e.Message}");
            return user;
        }
        report($"The signed-in user file {file} is damaged; it was moved to {aside}. The player {user.UserId} kept in the cloud database is signed in again.");
        return user;
    }

    /// <summary>
    /// The user id the file holds, or null when it is not a JSON object whose "userId" is a non-empty text of
    /// letters and digits (an id names the player's document, so it must not reach into another path).
    /// </summary>
    private static string? ReadUserId(string file)
    {
        try
        {
            return JToken.Parse(DataFiles.ReadText(file)) is JObject { } body && body["userId"] is JValue { Type: JTokenType.String, Value: string id }
                && id.Length > 0 && id.All(char.IsAsciiLetterOrDigit)
                ? id
                : null;
        }
        catch (Exception e) when (e is JsonException or FileTooLargeException)
        {
            return null;
        }
    }

    private static void Save(string file, CloudUser user) => DataFiles.WriteAtomically(file, new JObject { ["userId"] = user.UserId }.ToString());
}
