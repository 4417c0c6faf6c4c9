/*
 * Checks that LogText.Clean keeps outside text on one log line by writing line breaks, control and
 * direction characters as visible escapes, and by doubling a typed backslash so it cannot pass for
 * one.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Platform;

public class LogTextTests
{
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\nFORGED", @"a\u000aFORGED")]
    [InlineData("a\r\nb\u0000c\u001b[31m", @"a\u000d\u000ab\u0000c\u001b[31m")]
    [InlineData("x\u2028y\u0085z", @"x\u2028y\u0085z")]
    [InlineData("evil\u202Egnp.exe", @"evil\u202egnp.exe")]
    [InlineData(@"fake \u000a escape", @"fake \\u000a escape")]
    [InlineData(null, "")]
    public void Outside_text_stays_on_one_line_and_cannot_fake_an_escape(string? text, string logged)
        => Assert.Equal(logged, LogText.Clean(text));

    [Fact]
    public void Long_text_is_cut()
    {
        // The limit counts kept characters and the dots come on top, so the result is 53 long.
        var cut = LogText.Clean(new string('x', 5000), 50);
        Assert.Equal(new string('x', 50) + "...", cut);
    }
}
