/*
 * Checks command line handling through direct calls, without opening a window. The parsers return
 * options, or null with a message in error, and DefaultDataFolder takes the two environment values
 * as arguments, so no test has to alter the real environment. ParsePlay and Parse accept different
 * arguments, and both boundaries are tested.
 */
namespace Tinyplay.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A rooted first value wins. An empty, missing or relative one falls back to .local/share
    /// under home, and when home isn't rooted either the result is null, not a path relative to the
    /// current folder.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/ann", "/data/Tinyplay")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/Tinyplay")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/Tinyplay")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/Tinyplay")]
    [InlineData(null, "", null)]
    [InlineData("relative", "not/rooted", null)]
    public void The_data_folder_comes_from_an_absolute_xdg_folder_or_home_and_never_from_where_the_app_was_started(
        string? xdg, string? home, string? expected) =>
        Assert.Equal(expected, CommandLine.DefaultDataFolder(xdg, home));

    [Fact]
    public void Play_reads_its_file_and_every_option_it_takes_in_any_order()
    {
        var options = CommandLine.ParsePlay(["--repeat", "3", "clip.mp4", "--no-draw", "--run-seconds", "1.5", "--screenshot", "a.png"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(("clip.mp4", 3, true, 1.5, "a.png"), (options.File, options.Repeat, options.NoDraw, options.RunSeconds, options.Screenshot));
        // Without options the file is played once and drawn.
        Assert.Equal((1, false), (CommandLine.ParsePlay(["clip.mp4"], out _)!.Repeat, CommandLine.ParsePlay(["clip.mp4"], out _)!.NoDraw));
    }

    /// <summary>
    /// Messages are compared in full, so a change of wording fails here. Zero and negative counts
    /// are refused just as text is for a number.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "play needs a FILE")]
    [InlineData(new[] { "--no-draw" }, "play needs a FILE")]
    [InlineData(new[] { "a.mp4", "b.mp4" }, "unexpected argument 'b.mp4'")]
    [InlineData(new[] { "a.mp4", "--repeat", "0" }, "--repeat takes a count, not '0'")]
    [InlineData(new[] { "a.mp4", "--repeat", "-2" }, "--repeat takes a count, not '-2'")]
    [InlineData(new[] { "a.mp4", "--run-seconds", "soon" }, "--run-seconds takes a number of seconds, not 'soon'")]
    [InlineData(new[] { "a.mp4", "--run-seconds" }, "--run-seconds needs a value")]
    [InlineData(new[] { "a.mp4", "--headless" }, "unexpected argument '--headless'")]
    [InlineData(new[] { "a.mp4", "--data-dir", "/tmp" }, "unexpected argument '--data-dir'")]
    public void Play_refuses_what_it_cannot_use_and_says_what(string[] args, string message)
    {
        Assert.Null(CommandLine.ParsePlay(args, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The message names the first argument even when a value follows it: --repeat 2 is reported as
    /// '--repeat'.
    /// </summary>
    [Theory]
    [InlineData("--repeat", "2")]
    [InlineData("--no-draw")]
    [InlineData("clip.mp4")]
    public void A_normal_run_takes_none_of_plays_own(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal($"unknown option '{args[0]}'", error);
    }
}
