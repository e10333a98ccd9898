using System.Buffers;

namespace Engine;

/// <summary>
/// Pixel buffers for rasters on their way to a texture. Each raster used to be a fresh large
/// array, freed only by a full collection; these are reused. A rented buffer may be longer than
/// the raster: only its first width x height x 4 bytes are pixels.
/// </summary>
public static class RasterPool
{
    // whole sizes up to a 4096 x 4096 raster; two buffers kept per size class
    private static readonly ArrayPool<byte> s_pool = ArrayPool<byte>.Create(4096 * 4096 * 4, 2);

    public static byte[] Rent(int bytes) => s_pool.Rent(bytes);

    public static void Return(byte[]? buffer)
    {
        if (buffer is not null) s_pool.Return(buffer);
    }
}
