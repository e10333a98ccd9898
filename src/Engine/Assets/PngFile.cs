using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>Small pictures the game makes itself (thumbnails), written and read as PNG.</summary>
public static class PngFile
{
    /// <summary>Bigger than any picture the game writes: a file claiming more is not one of ours.</summary>
    public const int MaxSide = 2048;

    /// <summary>Writes straight-alpha RGBA rows, top first.</summary>
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size mismatch");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new IOException($"could not encode {path}");
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>The picture as straight-alpha RGBA, or null when the file is not a readable PNG of a sane size.</summary>
    public static (byte[] Rgba, int Width, int Height)? Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var codec = SKCodec.Create(stream);
        if (codec is null) return null;
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            return result is SKCodecResult.Success or SKCodecResult.IncompleteInput ? (rgba, w, h) : null;
        }
        finally { handle.Free(); }
    }
}
