using System.Globalization;
using System.Text;

namespace ParkingGame.Tests.Account;

/// <summary>The service's side of the scrambling, written from the wire format: one decimal per UTF-16 unit, unit + salt + position, joined by "x".</summary>
public static class ReferenceScrambler
{
    public static int Salt(string key) => key.Sum(c => (int)c);

    public static string Encrypt(string plain, string key)
    {
        int salt = Salt(key);
        var sb = new StringBuilder();
        for (int i = 0; i < plain.Length; i++)
        {
            if (i > 0) sb.Append('x');
            sb.Append((plain[i] + salt + i).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
