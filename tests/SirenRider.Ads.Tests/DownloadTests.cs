using SirenRider.Ads.Tests.Support;
using SirenRider.Engine.Services;

namespace SirenRider.Ads.Tests;

public sealed class DownloadTests : IDisposable
{
    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    private WebRequest Fetch(string url, WebRequestLimits? limits = null)
    {
        var request = Http.Get(url, limits ?? new WebRequestLimits(TimeSpan.FromSeconds(2), 1024));
        Assert.True(world.RunUntil(() => request.IsDone, 10));
        return request;
    }

    [Fact]
    public void Plain_http_links_are_upgraded_and_the_result_arrives_on_the_loop()
    {
        world.Server.Route("/x", Reply.Text("hello"));

        var request = Http.Get("http://127.0.0.1:" + world.Server.Port + "/x", WebRequestLimits.Catalogue);
        Assert.False(request.IsDone);
        // The answer is in and handed back to the loop, but no frame has run: the request is not done yet.
        Assert.True(SpinWait.SpinUntil(() => LoopDispatcher.PendingCount > 0, TimeSpan.FromSeconds(10)), "no answer arrived");
        Assert.False(request.IsDone);
        world.Host.Frame();

        Assert.True(request.IsDone);
        Assert.Equal((WebRequestStatus.Success, "hello"), (request.Status, request.Text));
        Assert.StartsWith("https://", request.Url, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/ad/1.json")]
    [InlineData("")]
    public void Links_that_are_not_web_links_are_refused_without_a_request(string url)
    {
        var request = Fetch(url);

        Assert.Equal(WebRequestStatus.ConnectionError, request.Status);
        Assert.StartsWith("Refused link", request.Error, StringComparison.Ordinal);
        Assert.Empty(world.Server.Requests);
    }

    [Fact]
    public void A_non_2xx_answer_is_a_protocol_error_with_its_body()
    {
        world.Server.Route("/x", Reply.Text("nope", 503));

        var request = Fetch(world.Server.Url("/x"));

        Assert.Equal((WebRequestStatus.ProtocolError, 503, "nope"), (request.Status, request.ResponseCode, request.Text));
    }

    [Fact]
    public void Decoding_checks_the_claimed_size_before_taking_pixel_memory()
    {
        var small = Png.Solid(3, 2, 10, 20, 30);
        Assert.True(ImageDecoding.TryDecode(small, ImageLimits.Advert, out var image, out _));
        Assert.Equal((3, 2, 24), (image!.Width, image.Height, image.Rgba.Length));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, image.Rgba[..4]);

        Assert.False(ImageDecoding.TryDecode(Png.Solid(3, 2, 0, 0, 0), new ImageLimits(2, 2, 4), out _, out var error));
        Assert.StartsWith("Image of 3 x 2 pixels is over the limit", error, StringComparison.Ordinal);
        Assert.False(ImageDecoding.TryDecode([1, 2, 3], ImageLimits.Advert, out _, out error));
        Assert.Equal("Not an image in a known format", error);
    }
}
