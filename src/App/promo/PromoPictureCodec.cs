using StbImageSharp;
using StbImageWriteSharp;

namespace promo
{
    /// <summary>
    /// Turns a fetched picture, in whatever format the server sent, into PNG. The size is read from the header
    /// first, so an oversized picture is refused before anything is decoded.
    /// </summary>
    public static class PromoPictureCodec
    {
        public const int MAX_SIDE = 4096;

        public static bool TryToPng(byte[] bytes, out byte[] png, out string error)
        {
            png = Array.Empty<byte>();
            try
            {
                ImageInfo? info;
                using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
                if (info is not { } size)
                {
                    error = "not a picture";
                    return false;
                }
                if (size.Width <= 0 || size.Height <= 0 || size.Width > MAX_SIDE || size.Height > MAX_SIDE)
                {
                    error = $"a picture of {size.Width} × {size.Height} is larger than {MAX_SIDE} × {MAX_SIDE}";
                    return false;
                }
                var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                using var output = new MemoryStream();
                new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
                png = output.ToArray();
                error = "";
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The decoder reports a broken file by throwing a plain exception.
                error = "not decodable: " + e.Message;
                return false;
            }
        }
    }
}
