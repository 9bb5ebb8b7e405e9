/*
 * Checks the game's EncDec.Decrypt against ReferenceScrambler, which plays the service's side:
 * what one scrambles, the other must restore. Scrambled text is a row of decimal numbers joined by
 * "x", one for each UTF-16 unit, made of the unit, the key's salt and the position. Further tests
 * feed malformed text and check where the key comes from.
 */
namespace ParkingGame.Tests.Account;

public sealed class EncDecTests
{
    const string Key = ContractService.Key;

    [Theory]
    [InlineData("plain ASCII", "{\"result\":{\"token\":\"abc-_09\"}}")]
    [InlineData("control and NUL", "\0\u0001\t\n\u007f")]
    [InlineData("Latin and BMP", "Zoë € 中文 \u0800 \uFFFD \uFFFF")]
    [InlineData("surrogate pair", "😀 𝄞")]
    [InlineData("lone high surrogate", "a\uD83Db")]
    [InlineData("lone low surrogate", "a\uDE00b")]
    [InlineData("swapped halves", "\uDE00\uD83D")]
    [InlineData("single unit", "x")]
    public void Every_UTF16_unit_round_trips_through_the_services_scrambling(string what, string plain)
    {
        // Only labels the case in the test output; the discard counts as a use of the parameter.
        _ = what;
        var scrambled = ReferenceScrambler.Encrypt(plain, Key);
        Assert.Equal(plain, EncDec.Decrypt(scrambled, Key));
    }

    [Fact]
    public void Every_code_unit_at_every_position_class_round_trips()
    {
        // All 65,536 units, each at the position equal to its value, so the sums run far past 16
        // bits.
        var all = new char[0x10000];
        for (int i = 0; i < all.Length; i++) all[i] = (char)i;
        var plain = new string(all);
        Assert.Equal(plain, EncDec.Decrypt(ReferenceScrambler.Encrypt(plain, Key), Key));
    }

    /// <summary>
    /// An empty part, a stray character, a capital separator and a number too large for an int must
    /// all end in the same exception; a plain int parse would report the last as an overflow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("600x")]
    [InlineData("x600")]
    [InlineData("600xx601")]
    [InlineData("6a0")]
    [InlineData("600.5")]
    [InlineData("600x1e3")]
    [InlineData("99999999999")]
    [InlineData("600X601")]
    public void Text_off_the_format_raises_the_decryption_error(string scrambled)
    {
        var error = Assert.Throws<FormatException>(() => EncDec.Decrypt(scrambled, Key));
        Assert.Equal("Message Decryption Exception", error.Message);
    }

    [Fact]
    public void Parts_take_white_space_and_a_sign_and_small_values_wrap()
    {
        int salt = EncDec.SaltKey(Key);
        Assert.Equal(ReferenceScrambler.Salt(Key), salt);
        // Position 0 takes off the salt and leaves 65, "A"; position 1 takes off salt + 1 and
        // leaves 66, "B".
        Assert.Equal("AB", EncDec.Decrypt($" {65 + salt} x+{66 + salt + 1}", Key));
        // Below salt + i wraps to the top of the 16-bit range.
        Assert.Equal("\uFFFF", EncDec.Decrypt((salt - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Key));
        Assert.Equal("\uFFFE", EncDec.Decrypt("-2", ""));
    }

    [Fact]
    public void The_same_character_scrambles_differently_at_each_position()
    {
        var parts = ReferenceScrambler.Encrypt("aaa", Key).Split('x');
        // Each position adds one more, so three equal characters give three consecutive numbers.
        Assert.Equal(3, parts.Distinct().Count());
        Assert.Equal("aaa", EncDec.Decrypt(string.Join("x", parts), Key));
    }

    [Fact]
    public void The_key_comes_from_the_running_games_settings_and_must_be_twelve_letters_or_digits()
    {
        using var h = new Fakes.GameHarness();
        // The overloads without a key read this setting from the running engine.
        h.Engine.Services.Set(new AccountOptions { EncryptionKey = Key });
        Assert.Equal(EncDec.SaltKey(Key), EncDec.SaltKey());
        Assert.Equal("hi", EncDec.Decrypt(ReferenceScrambler.Encrypt("hi", Key)));
        Assert.True(EncDec.IsUsableKey("abcDEF123456"));
        Assert.False(EncDec.IsUsableKey("abcDEF12345"));
        Assert.False(EncDec.IsUsableKey("abcDEF12345!"));
        // A letter by Unicode but not ASCII, so it is refused although the length is right.
        Assert.False(EncDec.IsUsableKey("abcDEF12345é"));
        Assert.False(EncDec.IsUsableKey(null));
    }
}
