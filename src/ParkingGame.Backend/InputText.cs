namespace ParkingGame.Backend;

/// <summary>
/// Text from outside (form fields, query values, provider answers). Control characters are never
/// kept: PostgreSQL refuses a NUL in text, and a line break in a log line forges the next one.
/// </summary>
public static class InputText
{
    public static bool HasControl(string? text) =>
        text != null && (text.AsSpan().ContainsAnyInRange('\u0000', '\u001f') || text.AsSpan().ContainsAnyInRange('\u007f', '\u009f'));

    /// <summary>The text with every control character as "?", for a log line or an audit row of what was refused.</summary>
    public static string? Printable(string? text) =>
        !HasControl(text) ? text : string.Create(text!.Length, text, (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });

    /// <summary>The text without its control characters, for values a provider vouches for and the store keeps.</summary>
    public static string? WithoutControl(string? text) => !HasControl(text) ? text : string.Concat(text!.Where(c => !char.IsControl(c)));
}
