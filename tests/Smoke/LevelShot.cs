using SkiaSharp;

namespace Smoke;

/// <summary>The pixel check that a screenshot shows a level with its HUD, shared by the source and release runs.</summary>
public static class LevelShot
{
    public static void AssertLevelWithHud(string shot)
    {
        using var bmp = SKBitmap.Decode(shot);
        Assert.True(bmp is not null, $"not a picture: {shot}");
        // reference-screen points (1080 x 1920, from the top left) of known HUD parts
        SKColor At(int x, int y) => bmp.GetPixel(x * bmp.Width / 1080, y * bmp.Height / 1920);
        var bar = At(700, 20);
        Assert.True(bar.Red > 225 && bar.Green > 220 && bar.Blue > 210, $"top bar is not cream: {bar}");
        var hint = At(870, 1780);
        Assert.True(hint.Blue > hint.Red + 60 && hint.Blue >= hint.Green, $"hint button is not blue: {hint}");
        var coin = At(110, 85);
        Assert.True(coin.Red > 200 && coin.Green > 150 && coin.Blue < 140, $"currency coin is not gold: {coin}");
    }
}
