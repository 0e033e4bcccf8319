/*
 * Checks that Log turns control characters such as carriage return, escape and delete into a
 * visible \x with two hex digits, while line feed, tab and letters like é pass unchanged after the
 * level prefix.
 */
namespace Tinyplay.Engine.Tests;

public sealed class LogTests
{
    [Theory]
    [InlineData("not decodable: \0\0\u0001", "[warn] not decodable: \\x00\\x00\\x01")]
    [InlineData("name\rforged line", "[warn] name\\x0dforged line")]
    [InlineData("colour \u001b[31mred\u007f", "[warn] colour \\x1b[31mred\\x7f")]
    [InlineData("at A\n   at B\tC é", "[warn] at A\n   at B\tC é")]
    public void Control_characters_from_outside_text_are_written_as_escapes_and_line_breaks_stay(string message, string line)
    {
        var lines = new List<string>();
        new Log(lines.Add).Warn(message);
        Assert.Equal(line, Assert.Single(lines));
    }
}
