using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// Rasters shipped with the content (content/baked), for the art a first start draws in its first
/// frame: they are ready before the SVG library has parsed anything. Each file holds the art
/// cache's key of the SVG it was drawn from, so one whose SVG has changed since is passed over and
/// the art drawn afresh. Generated, and checked against a fresh render, by the tests.
/// </summary>
public static class BakedArt
{
    public const string Folder = "baked";
    private static readonly byte[] s_magic = "BSBK"u8.ToArray();
    private const int KeyLength = 32, HeaderSize = 4 + KeyLength + 8;
    /// <summary>A 4096 x 4096 raster that compresses to nothing is still less than this.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The content-relative file of an SVG's raster at one size: "art/ui/a.svg" at 10 x 20 is "baked/art/ui/a-10x20.raster".</summary>
    public static string FileOf(string svgRelative, int width, int height)
    {
        var rel = svgRelative.Replace('\\', '/');
        if (rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) rel = rel[..^4];
        return $"{Folder}/{rel}-{width}x{height}.raster";
    }

    public static byte[] Encode(string svgKey, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (svgKey.Length != KeyLength) throw new ArgumentException("not an art cache key", nameof(svgKey));
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size mismatch", nameof(rgba));
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[HeaderSize];
        s_magic.CopyTo(head);
        Encoding.ASCII.GetBytes(svgKey, head[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[(4 + KeyLength)..], width);
        BinaryPrimitives.WriteInt32LittleEndian(head[(8 + KeyLength)..], height);
        ms.Write(head);
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(rgba);
        return ms.ToArray();
    }

    /// <summary>The pixels into the first width x height x 4 bytes of <paramref name="rgba"/>, if the file is this SVG's at this size.</summary>
    public static bool TryDecode(byte[] file, string svgKey, int width, int height, byte[] rgba)
    {
        int length = width * height * 4;
        if (file.Length < HeaderSize || rgba.Length < length || !file.AsSpan(0, 4).SequenceEqual(s_magic)
            || svgKey.Length != KeyLength || Encoding.ASCII.GetString(file, 4, KeyLength) != svgKey
            || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4 + KeyLength)) != width
            || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8 + KeyLength)) != height) return false;
        return ArtDiskCache.InflateExactly(new MemoryStream(file, HeaderSize, file.Length - HeaderSize), rgba, length);
    }
}
