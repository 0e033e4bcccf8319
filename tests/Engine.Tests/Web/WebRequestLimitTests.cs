using Tinyplay.Engine.Web;

namespace Tinyplay.Engine.Tests.Web;

/// <summary>A body kept in memory stops at its limit, whether or not the server says its length first.</summary>
public sealed class WebRequestLimitTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/large/3000000", false)]
    [InlineData("/chunked/3000000", false)]
    [InlineData("/large/3000000", true)]
    [InlineData("/chunked/3000000", true)]
    public void A_body_over_the_limit_fails_and_one_within_it_arrives(string path, bool over)
    {
        var request = new WebRequest(_server.Url(path)) { MaxBodyBytes = over ? 1_000_000 : 3_000_000 }.Send();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(2);

        Assert.True(request.IsDone);
        if (over)
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Contains("over the limit of 1000000 bytes", request.Error);
            Assert.Null(request.Body);
            // A body of unknown length is cut off soon after the limit, not read to its end.
            Assert.InRange(request.ReceivedBytes, 0, 1_100_000);
        }
        else
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(3_000_000, request.Body!.Length);
        }
    }
}
