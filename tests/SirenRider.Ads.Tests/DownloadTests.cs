/*
 * Covers fetching over HTTP and decoding pictures, the two steps an advert image goes through.
 * Fetch tests use a local server and step the engine loop, because a finished answer is handed to
 * the loop and the request changes state only when a frame runs. Decoding tests call ImageDecoding
 * directly on generated pictures and need no frames.
 */
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine.Services;

namespace SirenRider.Ads.Tests;

public sealed class DownloadTests : IDisposable
{
    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Steps the loop until the request is done, whatever its outcome, so callers can assert on
    /// errors as well as successes. The default limits are small, to suit the short replies here.
    /// </summary>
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
        // This frame runs the waiting hand-over; the request becomes done here and not when the
        // answer arrived.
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
        // The refusal shows up as a finished request with an error, and the empty request list
        // proves that the server was not contacted.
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
        // 3 x 2 pixels at four bytes each make 24 bytes.
        Assert.Equal((3, 2, 24), (image!.Width, image.Height, image.Rgba.Length));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, image.Rgba[..4]);

        Assert.False(ImageDecoding.TryDecode(Png.Solid(3, 2, 0, 0, 0), new ImageLimits(2, 2, 4), out _, out var error));
        Assert.StartsWith("Image of 3 x 2 pixels is over the limit", error, StringComparison.Ordinal);
        Assert.False(ImageDecoding.TryDecode([1, 2, 3], ImageLimits.Advert, out _, out error));
        Assert.Equal("Not an image in a known format", error);
    }

    // Width, height, pixels kept, width and height kept.
    [Theory]
    [InlineData(2048, 2048, 1024 * 1024, 1024, 1024)]
    [InlineData(2048, 512, 1024 * 1024, 2048, 512)]
    [InlineData(2048, 1536, 1024 * 1024, 1024, 768)]
    [InlineData(9, 9, 4, 2, 2)]
    [InlineData(640, 1, 8, 80, 0)]
    public void A_picture_larger_than_it_is_kept_is_shrunk_by_a_whole_factor_to_fit(int w, int h, long keep, int keptW, int keptH)
    {
        // Worked case: 9 x 9 with 4 pixels kept. Dividing by 3 gives 3 x 3 = 9, still too many;
        // dividing by 4 and rounding down gives 2 x 2 = 4, which fits. 2048 x 512 is exactly 1024
        // * 1024 pixels, so it is left alone.
        var rgba = new byte[w * h * 4];
        // Eight bytes are two pixels: the first is set to 255 in its four channels, the second
        // keeps the array's zeros.
        for (var i = 0; i < rgba.Length; i += 8)
        {
            // Alternate white and black pixels along each row: a shrunk picture averages them to grey.
            rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3] = 255;
        }
        var shrunk = ImageDecoding.Shrink(new DecodedImage(w, h, rgba), keep);
        // A kept height of 0 marks the row where shrinking would leave no rows; the expected width
        // is not checked there.
        if (keptH == 0)
        {
            // A picture one pixel high cannot be shrunk: it stays as it is.
            Assert.Same(rgba, shrunk.Rgba);
            return;
        }
        Assert.Equal((keptW, keptH, keptW * keptH * 4), (shrunk.Width, shrunk.Height, shrunk.Rgba.Length));
        Assert.True((long)shrunk.Width * shrunk.Height <= keep || (shrunk.Width == w && shrunk.Height == h));
        // Only an even factor covers as many white as black pixels in each row of a block, giving
        // 255 / 2, about 127. An odd factor would lean to one side.
        if (shrunk.Width < w && w / shrunk.Width % 2 == 0)
        {
            Assert.InRange(shrunk.Rgba[0], 126, 128);
        }
    }

    [Fact]
    public void A_large_advert_picture_is_decoded_to_at_most_a_million_pixels()
    {
        Assert.True(ImageDecoding.TryDecode(Png.Solid(2048, 2048, 200, 100, 50), ImageLimits.Advert, out var image, out _));
        Assert.Equal((1024, 1024), (image!.Width, image.Height));
        // Averaging equal pixels returns the same colour, so these bytes match exactly although
        // the picture was halved each way.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, image.Rgba[..4]);
    }
}
