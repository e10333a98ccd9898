using System.Globalization;
using System.Xml;

namespace Engine;

/// <summary>
/// An SVG's natural size from its root element alone, worked out as the parser works it out, for
/// a root that gives it plainly: width and height in pixels (or bare numbers), or left out or in
/// percent of a viewBox, rounded to whole pixels as the parser rounds them. Anything else (other units, percent with no viewBox, a style sheet that
/// could size the root) is left to the parser. Reading a size this way spares parsing the whole
/// picture before it is drawn.
/// </summary>
public static class SvgSize
{
    private const string SvgNamespace = "http://www.w3.org/2000/svg";
    private static readonly XmlReaderSettings s_settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    public static bool TryRead(byte[] svg, out float width, out float height)
    {
        ArgumentNullException.ThrowIfNull(svg);
        width = height = 0;
        // CSS can size the root: such a file is the parser's to read
        if (svg.AsSpan().IndexOf("style"u8) >= 0) return false;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(svg, writable: false), s_settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg" || reader.NamespaceURI != SvgNamespace) return false;
            if (!Length(reader.GetAttribute("width"), out float w, out bool wPercent) || !Length(reader.GetAttribute("height"), out float h, out bool hPercent)) return false;
            if (wPercent || hPercent)
            {
                if (!ViewBox(reader.GetAttribute("viewBox"), out float minX, out float minY, out float boxW, out float boxH)) return false;
                // the parser's own sums: the box as a rectangle from (minX, minY) to (boxW, boxH), its width plus its left
                if (wPercent) w = (boxW - minX + minX) * (w * 0.01f);
                if (hPercent) h = (boxH - minY + minY) * (h * 0.01f);
            }
            // the parser's picture is whole pixels, rounded half to even
            w = MathF.Round(w);
            h = MathF.Round(h);
            if (!(w > 0) || !(h > 0) || !float.IsFinite(w) || !float.IsFinite(h)) return false;
            width = w;
            height = h;
            return true;
        }
        catch (XmlException) { return false; }
    }

    // a length in pixels, or a percentage (left out is 100 %); false for any other unit
    private static bool Length(string? s, out float value, out bool percent)
    {
        value = 100f;
        percent = true;
        if (s is null) return true;
        var t = s.AsSpan().Trim();
        if (t.EndsWith("%")) t = t[..^1];
        else
        {
            percent = false;
            if (t.EndsWith("px")) t = t[..^2];
        }
        return Plain(t, out value);
    }

    private static bool ViewBox(string? s, out float minX, out float minY, out float width, out float height)
    {
        minX = minY = width = height = 0;
        if (s is null) return false;
        var n = s.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        return n.Length == 4 && Plain(n[0], out minX) && Plain(n[1], out minY) && Plain(n[2], out width) && Plain(n[3], out height) && width > 0 && height > 0;
    }

    // digits with at most one point and a leading minus: what every parser reads alike
    private static bool Plain(ReadOnlySpan<char> t, out float value)
    {
        value = 0;
        if (t.IsEmpty) return false;
        int digits = 0, points = 0;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c >= '0' && c <= '9') digits++;
            else if (c == '.') points++;
            else if (c != '-' || i != 0) return false;
        }
        return digits > 0 && points <= 1 && float.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);
    }
}
