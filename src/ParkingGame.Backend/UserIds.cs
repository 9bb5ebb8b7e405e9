using System.Globalization;

namespace ParkingGame.Backend;

/// <summary>
/// User IDs as the game and the offer walls carry them: decimal text. Only the canonical form
/// (digits, no sign, no leading zero) names a user, so "0042" and "42" never both do.
/// </summary>
public static class UserIds
{
    public static bool TryParse(string? text, out long id)
    {
        id = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 18 || text[0] == '0') return false;
        foreach (var c in text) if (!char.IsAsciiDigit(c)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    public static string Format(long id) => id.ToString(CultureInfo.InvariantCulture);
}
