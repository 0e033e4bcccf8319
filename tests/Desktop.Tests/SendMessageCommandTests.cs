/*
 * Runs the send-message command in process against a temporary data directory and reads back what
 * it leaves in the inbox. The directory is made when the test object is constructed and deleted in
 * Dispose, so no case sees an inbox left by another.
 */
using Tinyplay.Platform.Messaging;

namespace Tinyplay.Desktop.Tests;

public sealed class SendMessageCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-send-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Inbox => Path.Combine(_dir, ".platform", MessagingService.InboxFolder);

    [Fact]
    public void Pairs_become_one_message_file_in_the_inbox_with_values_kept_whole()
    {
        // The promo value holds further equals signs, so a pair must be split at its first one
        // only.
        var code = SendMessageCommand.Run(["--data-dir", _dir, "--title", "Hello", "promo=https://x.example/a?b=c&d=e", "update=2.0"]);

        Assert.Equal(0, code);
        var file = Assert.Single(Directory.GetFiles(Inbox));
        Assert.EndsWith(".json", file);
        var (message, problem) = MessagingService.Parse(File.ReadAllBytes(file));
        Assert.Null(problem);
        Assert.Equal(new[] { ("promo", "https://x.example/a?b=c&d=e"), ("update", "2.0") },
            message!.Data.Select(p => (p.Key, p.Value)));
        Assert.Equal("Hello", message.Notification!.Title);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("promo")]
    [InlineData("=value")]
    [InlineData("--colour", "red")]
    public void Wrong_arguments_are_refused_and_nothing_is_written(params string[] args)
    {
        // The rejected arguments follow a valid data directory, so the refusal can only come from
        // them.
        Assert.Equal(64, SendMessageCommand.Run(["--data-dir", _dir, .. args]));
        Assert.False(Directory.Exists(Inbox));
    }
}
