using System.Net.Mail;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>
/// A test user of the development provider. Subjects follow from the e-mail address, so the same
/// test user is the same account on every start and both providers give the shape they really use
/// (Google: a 21-digit number, Facebook: a 15-digit number).
/// </summary>
internal sealed record DevelopmentUser(string Name, string Email)
{
    public const int MaxNameLength = 80;

    public string GoogleSubject => Digits("google", 21);
    public string FacebookUserId => Digits("facebook", 15);

    /// <summary>A user the sign-in page was given: a known test user's address, or a typed name and address.</summary>
    public static DevelopmentUser? From(string? email, string? name, IReadOnlyList<IdentityOptions.TestUser> known)
    {
        email = email?.Trim();
        if (string.IsNullOrEmpty(email) || email.Length > 254 || !MailAddress.TryCreate(email, out var parsed) || parsed.Address != email)
            return null;
        var match = known.FirstOrDefault(u => string.Equals(u.Email, email, StringComparison.OrdinalIgnoreCase));
        name = string.IsNullOrWhiteSpace(name) ? match?.Name : name.Trim();
        if (string.IsNullOrEmpty(name))
            name = email[..email.IndexOf('@')];
        if (name.Length > MaxNameLength || name.Any(char.IsControl))
            return null;
        return new DevelopmentUser(name, email.ToLowerInvariant());
    }

    private string Digits(string provider, int length)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(provider + "|" + Email));
        var value = new BigInteger(hash, isUnsigned: true);
        var digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(length, '0');
        return "1" + digits[..(length - 1)];
    }
}
