using StbImageSharp;

namespace Jetwake.Platform;

/// <summary>
/// Decodes a picture file (PNG, JPEG, BMP, TGA, GIF ...) into a texture, row 0 at the top. Pictures from
/// outside are checked before any pixel is decoded: more than <see cref="MaxBytes"/> of file or more than
/// <see cref="MaxSide"/> pixels a side is refused, so a hostile file cannot make us allocate gigabytes.
/// </summary>
public static class ImageDecoder
{
    public const int MaxBytes = 8 * 1024 * 1024;
    public const int MaxSide = 4096;

    /// <summary>Decodes <paramref name="data"/>; on failure returns false with a short reason.</summary>
    public static bool TryDecode(byte[] data, string name, out Texture? texture, out string error)
    {
        texture = null;
        error = "";
        if (data.Length == 0) { error = "no picture data"; return false; }
        if (data.Length > MaxBytes) { error = $"picture too large ({data.Length} bytes, at most {MaxBytes})"; return false; }

        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e)
        {
            error = $"not a picture ({e.Message})";
            return false;
        }
        if (info is not { } i) { error = "not a picture in a known format"; return false; }
        if (i.Width <= 0 || i.Height <= 0) { error = "picture without pixels"; return false; }
        if (i.Width > MaxSide || i.Height > MaxSide)
        {
            error = $"picture too large ({i.Width} x {i.Height} pixels, at most {MaxSide} a side)";
            return false;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            error = $"picture cannot be decoded ({e.Message})";
            return false;
        }
        if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != image.Width * image.Height * 4)
        {
            error = "picture cannot be decoded (inconsistent size)";
            return false;
        }
        texture = new Texture(image.Width, image.Height, image.Data, name);
        return true;
    }
}
