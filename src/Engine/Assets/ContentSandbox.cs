using System.Globalization;
using System.Text;
using System.Xml;

namespace Engine;

/// <summary>A content file refused before it was parsed: outside the folder, too big, too deep, or fetching from elsewhere.</summary>
public sealed class ContentRefusedException : Exception
{
    public ContentRefusedException(string message) : base(message) { }
}

/// <summary>
/// Rules for what content may be read: only regular files inside the content folder once every
/// link is resolved, of a bounded size; SVG art bounded in depth, element count and picture size,
/// and never reaching outside itself (only "#id" and embedded raster "data:" references).
/// </summary>
public static class ContentSandbox
{
    public const long MaxJsonBytes = 4L * 1024 * 1024;
    public const long MaxSvgBytes = 4L * 1024 * 1024;
    public const int MaxSvgDepth = 64;
    public const int MaxSvgElements = 50_000;
    public const float MaxSvgSide = 8192;
    public const double MaxSvgPixels = 8192.0 * 8192.0;

    /// <summary>The path with every symbolic link along it resolved (the file itself need not exist).</summary>
    public static string RealPath(string full)
    {
        var path = Path.GetFullPath(full);
        for (int hops = 0; ; hops++)
        {
            if (hops > 40) throw new ContentRefusedException($"too many links resolving {full}");
            var root = Path.GetPathRoot(path) ?? "/";
            var parts = path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? relinked = null;
            for (int i = 0; i < parts.Length; i++)
            {
                var next = Path.Combine(current, parts[i]);
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.Exists && info.LinkTarget is { } target)
                {
                    var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                    relinked = i + 1 < parts.Length ? Path.Combine(resolved, string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..])) : resolved;
                    break;
                }
                current = next;
            }
            if (relinked is null) return current;
            path = relinked;
        }
    }

    public static bool IsInside(string path, string root)
    {
        var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal) || path == root;
    }

    /// <summary>The bytes of a content file, refused when it is not a regular file or bigger than the limit.</summary>
    public static byte[] ReadBytes(string full, long maxBytes)
    {
        var fi = new FileInfo(full);
        if (!fi.Exists) throw new FileNotFoundException($"no such file: {full}", full);
        // a FIFO, a device or a socket reports no length; reading one could block or never end
        if (fi.Length == 0) throw new ContentRefusedException($"{full} is empty or not a regular file");
        if (fi.Length > maxBytes) throw new ContentRefusedException($"{full} is {fi.Length} bytes, more than the {maxBytes} allowed");
        return File.ReadAllBytes(full);
    }

    /// <summary>Checks an SVG before the SVG library sees it; throws a refusal naming the file.</summary>
    public static void CheckSvg(byte[] bytes, string file)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
        };
        int depth = 0, elements = 0;
        bool rootSeen = false;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    elements++;
                    if (elements > MaxSvgElements) throw new ContentRefusedException($"{file}: more than {MaxSvgElements} elements");
                    int d = reader.Depth + 1;
                    if (d > depth) depth = d;
                    if (depth > MaxSvgDepth) throw new ContentRefusedException($"{file}: elements nested deeper than {MaxSvgDepth}");
                    if (!rootSeen) { rootSeen = true; CheckSize(reader, file); }
                    if (reader.HasAttributes)
                    {
                        while (reader.MoveToNextAttribute()) CheckAttribute(reader.LocalName, reader.Value, file);
                        reader.MoveToElement();
                    }
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                {
                    CheckStyleText(reader.Value, file);
                }
            }
        }
        catch (XmlException e) { throw new ContentRefusedException($"{file}: not readable XML ({e.Message})"); }
        if (!rootSeen) throw new ContentRefusedException($"{file}: no SVG element");
    }

    private static void CheckAttribute(string name, string value, string file)
    {
        if (name == "href" || name == "src")
        {
            var v = value.Trim();
            // an embedded SVG would bring its own references past this check: only embedded rasters
            if (v.StartsWith("data:", StringComparison.OrdinalIgnoreCase) && MediaType(v).Contains("svg", StringComparison.OrdinalIgnoreCase))
                throw new ContentRefusedException($"{file}: embeds another SVG picture (only embedded raster images are allowed)");
            if (v.Length == 0 || v.StartsWith('#') || v.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return;
            throw new ContentRefusedException($"{file}: refers to '{Shorten(v)}' outside itself (only '#id' and embedded data: images are allowed)");
        }
        if (name == "style" || value.Contains("url(", StringComparison.OrdinalIgnoreCase)) CheckStyleText(value, file);
    }

    private static string MediaType(string dataUri)
    {
        int end = dataUri.IndexOfAny(new[] { ',', ';' }, 5);
        return end < 0 ? dataUri[5..] : dataUri[5..end];
    }

    private static void CheckStyleText(string text, string file)
    {
        if (text.Contains("@import", StringComparison.OrdinalIgnoreCase))
            throw new ContentRefusedException($"{file}: a style imports another file");
        int at = 0;
        while ((at = text.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 4;
            var inner = text[at..].TrimStart(' ', '\'', '"');
            if (!inner.StartsWith('#') && !inner.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                throw new ContentRefusedException($"{file}: a style refers to '{Shorten(inner)}' outside itself");
        }
    }

    private static void CheckSize(XmlReader svg, string file)
    {
        float w = Length(svg.GetAttribute("width")), h = Length(svg.GetAttribute("height"));
        var box = svg.GetAttribute("viewBox");
        if (box is not null)
        {
            var n = box.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
            if (n.Length == 4)
            {
                if (float.IsNaN(w)) w = Length(n[2]);
                if (float.IsNaN(h)) h = Length(n[3]);
            }
        }
        if (float.IsInfinity(w) || float.IsInfinity(h) || w > MaxSvgSide || h > MaxSvgSide || (double)w * h > MaxSvgPixels)
            throw new ContentRefusedException($"{file}: a picture of {Fmt(w)} x {Fmt(h)} pixels, more than {MaxSvgSide} x {MaxSvgSide}");
    }

    private static float Length(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return float.NaN;
        var t = s.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
        if (t.EndsWith('%')) return float.NaN;
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Math.Abs(v) : float.NaN;
    }

    private static string Fmt(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string Shorten(string s) => s.Length > 60 ? s[..60] + "..." : s;

    /// <summary>Text of a content file, checked like any other (UTF-8).</summary>
    public static string ReadText(string full, long maxBytes = MaxJsonBytes) => Encoding.UTF8.GetString(ReadBytes(full, maxBytes));
}
