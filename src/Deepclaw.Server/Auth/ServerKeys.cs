using System.Security.Cryptography;
using System.Text;

namespace Deepclaw.Server.Auth;

/// <summary>Keys of their own for each use, derived from the one signing key the operator keeps, so no use can forge another's.</summary>
public static class ServerKeys
{
    public const string TimePurpose = "deepclaw time answers";

    public const string SeedPurpose = "deepclaw run seeds";

    public static byte[] Derive(byte[] signingKey, string purpose) => HMACSHA256.HashData(signingKey, Encoding.UTF8.GetBytes(purpose));
}
