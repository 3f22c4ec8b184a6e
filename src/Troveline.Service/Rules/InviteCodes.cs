using System.Security.Cryptography;
using System.Text;
using Troveline.Service.Auth;

namespace Troveline.Service.Rules;

/// <summary>Invitation codes are typed by hand: ten characters in two groups ("ABCDE-FGHJK") from an
/// alphabet without look-alikes (no I, O, 0, 1), 50 random bits. Matching ignores case, dashes and spaces.</summary>
public static class InviteCodes
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public static readonly TimeSpan Life = TimeSpan.FromDays(7);
    public const int Uses = 10;

    public static string New()
    {
        Span<byte> bytes = stackalloc byte[10];
        RandomNumberGenerator.Fill(bytes);
        var sb = new StringBuilder(11);
        for (var i = 0; i < 10; i++)
        {
            if (i == 5) sb.Append('-');
            sb.Append(Alphabet[bytes[i] & 31]);
        }
        return sb.ToString();
    }

    /// <summary>The stored form: a hash of the code without case, dashes or white space.</summary>
    public static string Hash(string typed)
    {
        var plain = new string(typed.Where(ch => ch != '-' && !char.IsWhiteSpace(ch)).Select(char.ToUpperInvariant).ToArray());
        return Secrets.Hash("invite:" + plain);
    }
}
