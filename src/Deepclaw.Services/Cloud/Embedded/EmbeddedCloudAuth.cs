using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// Anonymous sign-in for this installation: the first sign-in makes a user id and keeps it in the data
/// folder, so later starts find the user already signed in.
/// </summary>
/// <remarks>An unreadable user file is moved aside and reported, never overwritten.</remarks>
public sealed class EmbeddedCloudAuth(string dataFolder, SynchronizationContext mainThread, CloudFaults faults, Action<string> report, GeneratedIds? ids = null) : ICloudAuth
{
    public const string FileName = "cloud-user.json";
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int IdLength = 28;

    private static readonly GeneratedIds RandomIds = new(null);

    private readonly Lock gate = new();
    private CloudUser? currentUser = Load(Path.Combine(dataFolder, FileName), report);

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

    private static CloudUser? Load(string file, Action<string> report)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var id = JObject.Parse(File.ReadAllText(file)).Value<string>("userId");
            if (!string.IsNullOrEmpty(id)) return new CloudUser(id, "");
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        var aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(file, aside);
        report($"The signed-in user file {file} is damaged; it was moved to {aside} and the next sign-in makes a new user.");
        return null;
    }

    private static void Save(string file, CloudUser user)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temporary = file + ".tmp";
        File.WriteAllText(temporary, new JObject { ["userId"] = user.UserId }.ToString());
        File.Move(temporary, file, overwrite: true);
    }
}
