using System.Globalization;
using ParkingGame.Engine;

/// <summary>
/// Unscrambles the login data of the backend: decimal integers joined by "x", one per UTF-16
/// unit of the plain text, each the unit's code plus the salt (the sum of the key's character
/// codes) plus its position. The key comes from the account settings of the running game.
/// </summary>
public static class EncDec
{
    public const int KeyLength = 12;
    public const string DecryptionError = "Message Decryption Exception";

    static string? keyWithoutSettings;

    /// <summary>
    /// The key: the account settings' of the game running on this thread; without such settings,
    /// the one set here. Setting it while a game runs with settings changes those settings.
    /// </summary>
    public static string encryptionKey
    {
        get => GameEngine.CurrentOrNull?.Services.TryGet<AccountOptions>()?.EncryptionKey ?? keyWithoutSettings ?? "";
        set
        {
            if (GameEngine.CurrentOrNull?.Services.TryGet<AccountOptions>() is { } options) options.EncryptionKey = value;
            else keyWithoutSettings = value;
        }
    }

    public static int SaltKey() => SaltKey(encryptionKey);

    public static int SaltKey(string key)
    {
        int salt = 0;
        foreach (char c in key) salt = unchecked(salt + c);
        return salt;
    }

    public static string Decrypt(string str) => Decrypt(str, encryptionKey);

    /// <summary>The plain text; <see cref="FormatException"/> "Message Decryption Exception" when a part is not a 32-bit integer.</summary>
    public static string Decrypt(string str, string key)
    {
        int salt = SaltKey(key);
        var parts = (str ?? "").Split('x');
        var plain = new char[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new FormatException(DecryptionError);
            plain[i] = (char)(ushort)unchecked(value - salt - i);
        }
        return new string(plain);
    }

    /// <summary>A key of exactly 12 ASCII letters or digits.</summary>
    public static bool IsUsableKey(string? key) => key is { Length: KeyLength } && key.All(char.IsAsciiLetterOrDigit);
}
