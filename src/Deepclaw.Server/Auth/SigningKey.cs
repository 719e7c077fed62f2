/*
 * Loads the symmetric key with which TokenService signs and validates access tokens, decoding it
 * from base64 text and throwing SettingsException when the key is missing, unreadable, malformed
 * or too short.
 */
using Deepclaw.Server.Hosting;
using Microsoft.IdentityModel.Tokens;

namespace Deepclaw.Server.Auth;

/// <summary>The access tokens' HMAC key: from the key file or the setting (base64, at least 32 bytes); never built in.</summary>
public static class SigningKey
{
    public const int MinimumBytes = 32;

    public static SymmetricSecurityKey Load(ServerSettings settings)
    {
        string text;
        // The file wins when both settings are given, and one that cannot be read is an error,
        // with no fall back to the other setting.
        if (!string.IsNullOrWhiteSpace(settings.SigningKeyFile))
        {
            try
            {
                text = File.ReadAllText(settings.SigningKeyFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"The signing key file {settings.SigningKeyFile} cannot be read: {e.Message}");
            }
        }
        else if (!string.IsNullOrWhiteSpace(settings.SigningKey)) text = settings.SigningKey;
        else throw new SettingsException("No signing key: set Auth:SigningKeyFile (a file holding base64 of at least 32 random bytes) or Auth:SigningKey.");
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new SettingsException("The signing key is not base64.");
        }
        // The decoded bytes count, not the characters: 32 characters of base64 hold at most 24
        // bytes and are refused, while 32 bytes take 44 characters.
        if (key.Length < MinimumBytes) throw new SettingsException($"The signing key must hold at least {MinimumBytes} bytes.");
        return new SymmetricSecurityKey(key);
    }
}
