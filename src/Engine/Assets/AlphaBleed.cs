namespace Engine;

/// <summary>
/// Gives fully transparent pixels the colour of their visible neighbours. Straight-alpha textures
/// are filtered before blending, so a transparent black texel next to an edge would darken it.
/// </summary>
public static class AlphaBleed
{
    public static void Apply(byte[] rgba, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            int y0 = Math.Max(0, y - 1), y1 = Math.Min(height - 1, y + 1);
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (rgba[i + 3] != 0) continue;
                int x0 = Math.Max(0, x - 1), x1 = Math.Min(width - 1, x + 1);
                int r = 0, g = 0, b = 0, sum = 0;
                for (int ny = y0; ny <= y1; ny++)
                    for (int nx = x0; nx <= x1; nx++)
                    {
                        int j = (ny * width + nx) * 4;
                        int a = rgba[j + 3];
                        if (a == 0) continue;
                        r += rgba[j] * a; g += rgba[j + 1] * a; b += rgba[j + 2] * a; sum += a;
                    }
                if (sum == 0) continue;
                // only transparent pixels change and only visible ones are read, so in place is safe
                rgba[i] = (byte)(r / sum); rgba[i + 1] = (byte)(g / sum); rgba[i + 2] = (byte)(b / sum);
            }
        }
    }
}
