using System.Globalization;
using System.Security.Cryptography;
using Deepclaw.Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Keeps the device's credentials in one file of the data folder, readable and writable by its owner only
/// (on Unix; elsewhere the data folder's own permissions hold). Every save writes a new file beside it,
/// syncs it to the disk and moves it over the old one, so a crash leaves the old or the new, never half.
/// </summary>
public sealed class DeviceCredentialStore(string dataFolder, Action<string> report)
{
    public const string FileName = "cloud-device.json";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Path { get; } = System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>
    /// The stored credentials; without a usable file a new device is made (and saved), which the server
    /// knows as a new player, and the log says so plainly.
    /// </summary>
    public DeviceCredentials LoadOrCreate()
    {
        if (File.Exists(Path))
        {
            if (Read() is { } stored) return stored;
            var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            File.Move(Path, aside);
            report($"The device secret file {Path} is damaged; it was moved to {aside}. This installation now signs in as a new player: the earlier player's progress stays on the server, out of this device's reach.");
        }
        else
        {
            report($"No device secret was found in {dataFolder}: this installation signs in to the game server as a new player.");
        }
        var made = new DeviceCredentials(Guid.NewGuid().ToString("N"), Base64Url(RandomNumberGenerator.GetBytes(32)), null, null);
        Save(made);
        return made;
    }

    public void Save(DeviceCredentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        var json = new JObject
        {
            ["deviceId"] = credentials.DeviceId,
            ["secret"] = credentials.Secret,
            ["playerId"] = credentials.PlayerId,
            ["refreshToken"] = credentials.RefreshToken,
        }.ToString(Formatting.Indented);
        DataFiles.WriteAtomically(Path, json, OwnerOnly);
    }

    private DeviceCredentials? Read()
    {
        try
        {
            var json = JObject.Parse(DataFiles.ReadText(Path));
            var deviceId = json.Value<string>("deviceId");
            var secret = json.Value<string>("secret");
            if (string.IsNullOrEmpty(deviceId) || string.IsNullOrEmpty(secret)) return null;
            return new DeviceCredentials(deviceId, secret, NullIfEmpty(json.Value<string>("playerId")), NullIfEmpty(json.Value<string>("refreshToken")));
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFileException.For(Path, e);
        }
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
