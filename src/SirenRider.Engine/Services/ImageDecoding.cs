using StbImageSharp;

namespace SirenRider.Engine.Services;

/// <summary>
/// How big a picture from outside may be before it is refused, and how many pixels of it are kept: a larger one
/// is shrunk by a whole factor (each kept pixel the average of a square of them) until it fits.
/// </summary>
public sealed record ImageLimits(int MaxWidth, int MaxHeight, long MaxPixels, long KeepPixels = long.MaxValue)
{
    /// <summary>
    /// Advert banners and interstitial creatives. A 2048 x 2048 picture is kept at 1024 x 1024 (4 MB instead of
    /// 16): no screen of the game shows an advert larger than that.
    /// </summary>
    public static readonly ImageLimits Advert = new(4096, 4096, 2048L * 2048L, 1024L * 1024L);
}

/// <summary>Texture formats a device may support for decoded images.</summary>
public enum TextureFormat
{
    PVRTC_RGBA2,
    ETC2_RGBA1,
    ETC2_RGBA8,
    RGBA32,
    RGB24,
}

/// <summary>A decoded picture: RGBA bytes, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>A decode running off the loop; done (on the loop) with an image or an error.</summary>
public sealed class ImageDecodeOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    public DecodedImage? Image { get; private set; }

    /// <summary>Why the bytes were refused; null on success.</summary>
    public string? Error { get; private set; }

    internal void Complete(DecodedImage? image, string? error)
    {
        Image = image;
        Error = error;
        IsDone = true;
    }
}

/// <summary>
/// Decodes PNG, JPEG, BMP, TGA and GIF bytes with a managed decoder. The header is read first and a
/// picture whose claimed size is over the limits is refused before any pixel memory is taken.
/// </summary>
public static class ImageDecoding
{
    /// <summary>The device's texture formats: a desktop GPU takes plain 32- and 24-bit pictures.</summary>
    public static Func<TextureFormat, bool> FormatSupport { get; set; } = static f => f is TextureFormat.RGBA32 or TextureFormat.RGB24;

    public static bool SupportsTextureFormat(TextureFormat format) => FormatSupport(format);

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    // The managed decoder keeps its failure reason in one field for the whole process: decodes on two
    // threads would report each other's reasons. One decode at a time, the reason read inside the gate.
    private static readonly Lock decoderGate = new();

    /// <summary>Reads the size from the header without decoding; false with a reason for bytes that are no image.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        width = 0;
        height = 0;
        if (bytes.Length == 0)
        {
            error = "No image bytes";
            return false;
        }
        // The decoder's own header reader turns down very large sizes as "no image"; read PNG sizes first to say why.
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)));
            height = (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)));
            error = "";
            return true;
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            ImageInfo? info;
            lock (decoderGate)
            {
                info = ImageInfo.FromStream(stream);
            }
            if (info is null)
            {
                error = "Not an image in a known format";
                return false;
            }
            width = info.Value.Width;
            height = info.Value.Height;
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = "Unreadable image header: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes now (on the calling thread) within the limits.</summary>
    public static bool TryDecode(byte[] bytes, ImageLimits limits, out DecodedImage? image, out string error)
    {
        ArgumentNullException.ThrowIfNull(limits);
        image = null;
        if (!TryReadSize(bytes, out var w, out var h, out error))
        {
            return false;
        }
        if (w <= 0 || h <= 0 || w > limits.MaxWidth || h > limits.MaxHeight || (long)w * h > limits.MaxPixels)
        {
            error = $"Image of {w} x {h} pixels is over the limit of {limits.MaxWidth} x {limits.MaxHeight}, {limits.MaxPixels} pixels";
            return false;
        }
        try
        {
            ImageResult result;
            lock (decoderGate)
            {
                result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            }
            if (result is null || result.Data is null || result.Width != w || result.Height != h ||
                result.Data.Length != (long)w * h * 4)
            {
                error = "Image data does not match its header";
                return false;
            }
            image = Shrink(new DecodedImage(w, h, result.Data), limits.KeepPixels);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = "Image could not be decoded: " + e.Message;
            return false;
        }
    }

    /// <summary>The picture shrunk by the smallest whole factor that brings it within <paramref name="keepPixels"/>.</summary>
    public static DecodedImage Shrink(DecodedImage image, long keepPixels)
    {
        ArgumentNullException.ThrowIfNull(image);
        var (w, h) = (image.Width, image.Height);
        var f = 1;
        while ((long)(w / f) * (h / f) > keepPixels && w / f > 1 && h / f > 1)
        {
            f++;
        }
        if (f == 1)
        {
            return image;
        }
        var (sw, sh) = (w / f, h / f);
        var src = image.Rgba;
        var dst = new byte[sw * sh * 4];
        var area = f * f;
        for (var y = 0; y < sh; y++)
        {
            for (var x = 0; x < sw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < f; dy++)
                {
                    var row = (((y * f) + dy) * w) + (x * f);
                    for (var dx = 0; dx < f; dx++)
                    {
                        var i = (row + dx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }
                var o = ((y * sw) + x) * 4;
                dst[o] = (byte)(r / area);
                dst[o + 1] = (byte)(g / area);
                dst[o + 2] = (byte)(b / area);
                dst[o + 3] = (byte)(a / area);
            }
        }
        return new DecodedImage(sw, sh, dst);
    }

    /// <summary>Decodes on the decoding thread; the operation completes on the loop.</summary>
    public static ImageDecodeOperation DecodeAsync(byte[] bytes, ImageLimits limits)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(limits);
        var op = new ImageDecodeOperation();
        LoopDispatcher.Attach();
        DecoderThread.Queue.Add(() =>
        {
            DecodedImage? image = null;
            string? error;
            try
            {
                error = TryDecode(bytes, limits, out image, out var reason) ? null : reason;
            }
            catch (Exception e)
            {
                (image, error) = (null, "Image could not be decoded: " + e.Message);
            }
            // The operation always completes, so its waiter never waits for good.
            LoopDispatcher.Post(() => op.Complete(image, error));
        });
        return op;
    }

    /// <summary>
    /// One background thread decodes every picture in turn: the decoder's work buffers (tens of
    /// megabytes for a large picture, taken from the native heap) are reused decode after decode
    /// instead of being left spread over the heaps of many pool threads.
    /// </summary>
    private static class DecoderThread
    {
        public static readonly System.Collections.Concurrent.BlockingCollection<Action> Queue = Start();

        private static System.Collections.Concurrent.BlockingCollection<Action> Start()
        {
            var queue = new System.Collections.Concurrent.BlockingCollection<Action>();
            var thread = new Thread(() =>
            {
                foreach (var work in queue.GetConsumingEnumerable())
                {
                    // A decode that fails in an unforeseen way must not take the thread (and every later decode) with it.
                    try
                    {
                        work();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, "Image decoding failed");
                    }
                }
            })
            {
                IsBackground = true,
                Name = "Image decoder",
            };
            thread.Start();
            return queue;
        }
    }
}
