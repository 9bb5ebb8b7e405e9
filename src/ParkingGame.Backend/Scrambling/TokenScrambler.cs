using System.Globalization;
using System.Text;

namespace ParkingGame.Backend.Scrambling;

/// <summary>
/// Scrambles the login result the way the game unscrambles it: every UTF-16 unit becomes the
/// decimal of (unit + salt + position), joined by "x"; the salt is the sum of the key's codes.
/// This hides nothing from a determined reader (TLS protects the session); it is the wire format.
/// </summary>
public sealed class TokenScrambler
{
    public const int KeyLength = 12;
    readonly int salt;

    public TokenScrambler(string key)
    {
        if (!IsValidKey(key)) throw new ArgumentException($"the scrambler key must be {KeyLength} ASCII letters or digits", nameof(key));
        foreach (var c in key) salt += c;
    }

    public static bool IsValidKey(string? key) =>
        key is { Length: KeyLength } && key.All(char.IsAsciiLetterOrDigit);

    public string Scramble(string plain)
    {
        var text = new StringBuilder(plain.Length * 5);
        for (int i = 0; i < plain.Length; i++)
        {
            if (i > 0) text.Append('x');
            text.Append(((int)plain[i] + salt + i).ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The game's reading of a scrambled text; null where the game raises its decryption error.</summary>
    public string? Unscramble(string scrambled)
    {
        var parts = scrambled.Split('x');
        var plain = new char[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return null;
            plain[i] = (char)(ushort)(v - salt - i);
        }
        return new string(plain);
    }
}
