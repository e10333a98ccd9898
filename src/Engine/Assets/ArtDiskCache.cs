using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Rasterised SVG art kept on disk between runs, so a second start neither parses nor draws the
/// art again. Entries are named by a hash of the file's bytes: an edited file simply misses.
/// Each picture's natural size is one small file, each raster one compressed file. Writes go to a
/// temporary name and are renamed, and run off the frame; an unreadable entry is deleted and missed.
/// </summary>
public sealed class ArtDiskCache : IDisposable
{
    // bump when the raster pipeline changes, so old entries are no longer matched
    private const string FormatVersion = "art-1";
    private static readonly byte[] s_magic = "BSRA"u8.ToArray();
    private const int HeaderSize = 16;

    private readonly object _gate = new();
    private readonly List<Task> _pending = new();
    private bool _writeFailed;

    public string Folder { get; }
    public long MaxBytes { get; }
    public int Hits { get; private set; }
    public int Misses { get; private set; }
    public int Writes { get; private set; }

    public ArtDiskCache(string folder, long maxBytes = 512L * 1024 * 1024)
    {
        Folder = Path.GetFullPath(folder);
        MaxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(Folder);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"art cache: cannot use {Folder} ({e.Message}); art is drawn afresh each start");
            _writeFailed = true;
        }
    }

    /// <summary>The entry name for an SVG file's bytes.</summary>
    public static string KeyOf(ReadOnlySpan<byte> svg)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(System.Text.Encoding.ASCII.GetBytes(FormatVersion));
        h.AppendData(svg);
        return Convert.ToHexString(h.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }

    public bool TryGetSize(string key, out float width, out float height)
    {
        width = height = 0;
        var path = SizePath(key);
        try
        {
            if (!File.Exists(path)) return false;
            var parts = File.ReadAllText(path).Split(' ');
            if (parts.Length == 2
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out width)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out height)
                && width > 0 && height > 0 && float.IsFinite(width) && float.IsFinite(height))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        Discard(path);
        return false;
    }

    public void PutSize(string key, float width, float height) =>
        Write(SizePath(key), System.Text.Encoding.ASCII.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{width:R} {height:R}")));

    /// <summary>The stored pixels of one raster (RGBA, width x height), or null.</summary>
    public byte[]? TryGetRaster(string key, int width, int height)
    {
        var px = new byte[width * height * 4];
        return TryGetRasterInto(key, width, height, px) ? px : null;
    }

    /// <summary>As <see cref="TryGetRaster"/>, into the first width x height x 4 bytes of <paramref name="rgba"/>.</summary>
    public bool TryGetRasterInto(string key, int width, int height, byte[] rgba)
    {
        var path = RasterPath(key, width, height);
        bool ok;
        // decoded from the file as it is read: a whole entry read first was a large array per hit
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 16384);
            ok = DecodeInto(file, width, height, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Count(hit: false);
            return false;
        }
        return Settle(path, ok);
    }

    /// <summary>Counts a read entry; an unreadable one is dropped, a good one marked as used.</summary>
    private bool Settle(string path, bool ok)
    {
        if (!ok)
        {
            Log.Warning($"art cache: dropping unreadable entry {Path.GetFileName(path)}");
            Discard(path);
        }
        else Queue(() => Touch(path));
        Count(hit: ok);
        return ok;
    }

    /// <summary>Stores a copy of a raster; the copy is written off the frame.</summary>
    public void PutRaster(string key, int width, int height, ReadOnlySpan<byte> rgba)
    {
        int n = width * height * 4;
        if (rgba.Length != n) throw new ArgumentException("pixel buffer size mismatch");
        var copy = RasterPool.Rent(n);
        rgba.CopyTo(copy);
        var path = RasterPath(key, width, height);
        Queue(() =>
        {
            try { WriteNow(path, f => Encode(f, copy, n, width, height)); }
            finally { RasterPool.Return(copy); }
        });
    }

    /// <summary>Stores a raster; the caller must not change <paramref name="rgba"/> afterwards.</summary>
    public void PutRaster(string key, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size mismatch");
        var path = RasterPath(key, width, height);
        Queue(() => WriteNow(path, f => Encode(f, rgba, rgba.Length, width, height)));
    }

    /// <summary>Waits for writes still running (at shutdown and in tests).</summary>
    public void Flush()
    {
        Task[] tasks;
        lock (_gate) { tasks = _pending.ToArray(); _pending.Clear(); }
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { /* each failure was logged by the write */ }
    }

    public void Dispose() => Flush();

    private string SizePath(string key) => Path.Combine(Folder, key + ".size");
    private string RasterPath(string key, int w, int h) => Path.Combine(Folder, $"{key}-{w}x{h}.raster");

    private void Count(bool hit)
    {
        lock (_gate) { if (hit) Hits++; else Misses++; }
    }

    private void Write(string path, byte[] bytes) => Queue(() => WriteNow(path, f => f.Write(bytes)));

    private void Queue(Action write)
    {
        lock (_gate)
        {
            if (_writeFailed) return;
            _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(Task.Run(write));
        }
    }

    private void WriteNow(string path, Action<Stream> write)
    {
        var tmp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 16384)) write(f);
            File.Move(tmp, path, overwrite: true);
            lock (_gate) Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard(tmp);
            lock (_gate)
            {
                if (_writeFailed) return;
                _writeFailed = true;
            }
            Log.Warning($"art cache: cannot write to {Folder} ({e.Message}); nothing more is stored this run");
        }
    }

    // compressed straight into the file: a whole entry built in memory first was a large array per write
    private static void Encode(Stream to, byte[] rgba, int length, int w, int h)
    {
        Span<byte> head = stackalloc byte[HeaderSize];
        s_magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], h);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], length);
        to.Write(head);
        using var z = new ZLibStream(to, CompressionLevel.Fastest, leaveOpen: true);
        z.Write(rgba, 0, length);
    }

    private static bool DecodeInto(Stream file, int w, int h, byte[] px)
    {
        Span<byte> head = stackalloc byte[HeaderSize];
        if (file.ReadAtLeast(head, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !head[..4].SequenceEqual(s_magic)) return false;
        int length = w * h * 4;
        if (BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != w
            || BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != h
            || BinaryPrimitives.ReadInt32LittleEndian(head[12..]) != length || px.Length < length) return false;
        return InflateExactly(file, px, length);
    }

    /// <summary>
    /// Inflates exactly <paramref name="length"/> bytes into <paramref name="into"/>; false when the
    /// stream is damaged, shorter, or has bytes left over (then it is not what it claims).
    /// </summary>
    internal static bool InflateExactly(Stream compressed, byte[] into, int length)
    {
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            int read = 0;
            while (read < length)
            {
                int n = z.Read(into, read, length - read);
                if (n == 0) return false;
                read += n;
            }
            return z.ReadByte() == -1;
        }
        catch (InvalidDataException) { return false; }
    }

    // the age of an entry is its last use, so trimming keeps what is still drawn
    private static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Discard(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes temporary leftovers and, over the size limit, the oldest entries.</summary>
    private void Trim()
    {
        var files = new DirectoryInfo(Folder).GetFiles();
        long total = 0;
        var kept = new List<FileInfo>(files.Length);
        foreach (var f in files)
        {
            if (f.Name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                if (DateTime.UtcNow - f.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) Discard(f.FullName);
                continue;
            }
            total += f.Length;
            kept.Add(f);
        }
        if (total <= MaxBytes) return;
        long goal = MaxBytes * 3 / 4;
        foreach (var f in kept.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= goal) break;
            // a size entry is tiny and needed while any of its rasters lives
            if (f.Name.EndsWith(".size", StringComparison.Ordinal)) continue;
            total -= f.Length;
            Discard(f.FullName);
        }
    }
}
