using System.Text;

namespace Engine.RaylibPlatform;

/// <summary>A reused, zero-terminated UTF-8 copy of a text, so drawing text allocates nothing.</summary>
internal sealed class Utf8Buffer
{
    private byte[] _bytes = new byte[256];

    public byte[] Bytes => _bytes;

    /// <summary>Encodes the text; returns its length in bytes (the terminator not counted).</summary>
    public int Set(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _bytes.Length) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return n;
    }
}
