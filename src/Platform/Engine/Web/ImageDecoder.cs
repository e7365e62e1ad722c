using StbImageSharp;

namespace Holdout.Engine;

/// <summary>Pictures from bytes (downloads, shipped files) through a managed decoder, so untrusted
/// bytes never reach native code. The size is read from the header first and checked before any
/// pixel memory is taken.</summary>
public static class ImageDecoder
{
    /// <summary>A texture from PNG, JPEG, BMP, TGA, GIF (first frame), PSD or HDR bytes; null with
    /// <paramref name="error"/> set when the bytes are not such a picture or it is too large.</summary>
    public static Texture2D? Decode(byte[]? data, string name, int maxSide, out string error)
    {
        error = "";
        if (data == null || data.Length == 0) { error = "no bytes."; return null; }
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(ms);
            if (info is not { } i) { error = "not a picture in a known format."; return null; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide)
            {
                error = $"the picture is {i.Width}x{i.Height} pixels; at most {maxSide}x{maxSide} is accepted.";
                return null;
            }
            ms.Position = 0;
            var image = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width != i.Width || image.Height != i.Height ||
                image.Data.Length != image.Width * image.Height * 4)
            {
                error = "the picture could not be decoded.";
                return null;
            }
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e)
        {
            error = $"the picture could not be decoded ({e.Message}).";
            return null;
        }
    }

    /// <summary>A shipped picture file (content folder or elsewhere); null with a log line when unusable.</summary>
    public static Texture2D? LoadFile(string path, int maxSide = 4096)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var tex = Decode(bytes, Path.GetFileName(path), maxSide, out string error);
            if (tex == null) Log.Error($"{path}: {error}");
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the picture ({e.Message}).");
            return null;
        }
    }
}
