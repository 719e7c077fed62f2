using System.Security.Cryptography;
using System.Text;
using Deepclaw.Server.Auth;

namespace Deepclaw.Server.Rules;

/// <summary>
/// The server vouches for the times it answers: an HMAC of the time's text under a key of its own. A gift
/// carries the answer it was collected under, so it is judged by that time however late it arrives.
/// </summary>
public sealed class TimeSignature(byte[] key)
{
    public string Sign(ReadOnlySpan<byte> dateTime) => Base64Url.Encode(HMACSHA256.HashData(key, dateTime));

    public bool Verifies(string? dateTime, string? signature)
    {
        if (dateTime is null || signature is null) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(Encoding.UTF8.GetBytes(dateTime)));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signature));
    }
}
