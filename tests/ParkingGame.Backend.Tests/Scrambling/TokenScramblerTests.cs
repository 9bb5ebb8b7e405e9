/*
 * Pins the scrambled text format from both ends: a round trip through Scramble and Unscramble,
 * exact numbers worked out by hand, and malformed text for which Unscramble must return null. The
 * last test fixes which keys are accepted, running the static IsValidKey and the constructor over
 * the same cases so that the two cannot drift apart.
 */
using ParkingGame.Backend.Scrambling;

namespace ParkingGame.Backend.Tests.Scrambling;

/// <summary>The service's scrambling against the game's reading of it.</summary>
public sealed class TokenScramblerTests
{
    [Theory]
    [InlineData("{\"result\":{\"token\":\"abc-_XYZ0123456789abcdefghijklmnopqrstuvwxyz\"}}")]
    [InlineData("x")]
    [InlineData("\u0000\uffff 😀 Grüße")] // the emoji is two UTF-16 units, each scrambled alone
    public void What_the_service_scrambles_the_game_unscrambles_unchanged(string plain)
    {
        var scrambler = new TokenScrambler("Abc123Def456");
        var text = scrambler.Scramble(plain);
        Assert.Matches("^[0-9]+(x[0-9]+)*$", text);
        Assert.Equal(plain, scrambler.Unscramble(text));
    }

    [Fact]
    public void Each_unit_is_its_code_plus_the_key_sum_plus_its_position()
    {
        // "AAAAAAAAAAAA" sums to 12 * 65 = 780.
        var text = new TokenScrambler("AAAAAAAAAAAA").Scramble("aa{");
        // With a key sum of 780, 'a' (97) at position 0 gives 877, the second 'a' gives 878 and
        // '{' (123) at position 2 gives 905, so the text is 877x878x905.
        Assert.Equal($"{97 + 780}x{97 + 780 + 1}x{123 + 780 + 2}", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("877x")]
    [InlineData("877xx878")]
    [InlineData("87a")]
    [InlineData("8.5")]
    public void The_game_refuses_text_that_does_not_follow_the_format(string scrambled) =>
        Assert.Null(new TokenScrambler("AAAAAAAAAAAA").Unscramble(scrambled));

    [Theory]
    [InlineData("Abc123Def456", true)]
    [InlineData("Abc123Def45", false)]
    [InlineData("Abc123Def4567", false)]
    [InlineData("Abc123 Def45", false)]
    [InlineData("Abc123Déf456", false)]
    [InlineData(null, false)]
    public void The_key_is_twelve_ascii_letters_or_digits(string? key, bool valid)
    {
        Assert.Equal(valid, TokenScrambler.IsValidKey(key));
        if (!valid && key != null) Assert.Throws<ArgumentException>(() => new TokenScrambler(key));
    }
}
