/*
 * Walks the running game through the level numbers in the content store and ends by writing a
 * single PNG. Step is called once per frame and acts as a small state machine: load a level, wait,
 * request a shot, wait for its file, then move on. The fields carry that state between calls. When
 * no levels are left, Step calls Compose, which reads the shots back from the temporary folder,
 * and then sets Done.
 */
using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;
using SkiaSharp;

namespace App;

/// <summary>
/// Plays the opening frame of every level file in turn, saves each frame, then lays them out in
/// one grid image with each tile's level number and prompt.
/// </summary>
internal sealed class ContactSheet
{
    private const int Columns = 6, TileW = 270, TileH = 480, LabelH = 64;
    private readonly string _output;
    private readonly string _workDir = Directory.CreateTempSubdirectory("contact-sheet-").FullName;
    private readonly List<(int Number, string Prompt, string Shot)> _tiles = new();
    private List<int>? _numbers;
    private int _next;
    /// <summary>
    /// Time at which the loaded level may be captured; negative while no capture is scheduled.
    /// </summary>
    private double _shotAt = -1;
    private string? _pending;

    public bool Done { get; private set; }

    public ContactSheet(string output) => _output = Path.GetFullPath(output);

    /// <summary>One step per frame: load the next level, wait for it to settle, ask for its screenshot.</summary>
    public void Step(Action<string> requestScreenshot, double now)
    {
        var levels = GameManager.Instance?.LevelManager;
        if (Done || levels?.CurrentLevel is null) return;
        _numbers ??= ContentStore.Current.LevelNumbers();
        if (_pending is not null)
        {
            // The request is fulfilled after this call returns, so loading the next level before
            // the file exists could capture the wrong picture.
            if (!File.Exists(_pending)) return;
            _pending = null;
        }
        if (_shotAt >= 0)
        {
            if (now < _shotAt) return;
            var level = levels.CurrentLevel;
            var shot = Path.Combine(_workDir, $"{_tiles.Count:D3}.png");
            requestScreenshot(shot);
            // _next was already advanced when the level was loaded, so the level on screen is at
            // _next - 1.
            _tiles.Add((_numbers[_next - 1], level.LevelPrompt, shot));
            _pending = shot;
            _shotAt = -1;
            return;
        }
        if (_next >= _numbers.Count) { Compose(); Done = true; return; }
        levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level" + _numbers[_next].ToString(CultureInfo.InvariantCulture)));
        levels.StartGame();
        _next++;
        _shotAt = now + 0.6; // the idle animation and the art settle
    }

    private void Compose()
    {
        // Rounds up: 13 tiles give (13 + 5) / 6 = 3 rows. With no tiles the height below still
        // counts one row, as a bitmap needs a non-zero size.
        int rows = (_tiles.Count + Columns - 1) / Columns;
        using var bmp = new SKBitmap(Columns * TileW, Math.Max(1, rows) * (TileH + LabelH));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0xF1, 0xE3, 0xD3));
        var fontPath = Assets.FindFont();
        using var typeface = fontPath is not null ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var big = new SKFont(typeface, 26);
        using var small = new SKFont(typeface, 17);
        using var ink = new SKPaint { Color = new SKColor(0x2B, 0x2D, 0x42), IsAntialias = true };
        for (int i = 0; i < _tiles.Count; i++)
        {
            var (number, prompt, shot) = _tiles[i];
            // Tile 7 lands in column 1, row 1: x = 270, y = 544.
            int x = i % Columns * TileW, y = i / Columns * (TileH + LabelH);
            using (var frame = SKBitmap.Decode(shot))
            {
                // A shot that cannot be decoded leaves its picture blank, but the label is still
                // drawn.
                if (frame is not null)
                {
                    // the frame is the window: crop the portrait picture out of any letterbox bars
                    int fw = Math.Min(frame.Width, frame.Height * 1080 / 1920);
                    // A 1920x1080 frame gives fw = 607, so src spans 656.5 to 1263.5; a frame
                    // narrower than 9:16 keeps its full width.
                    var src = new SKRect((frame.Width - fw) / 2f, 0, (frame.Width + fw) / 2f, frame.Height);
                    using var image = SKImage.FromBitmap(frame);
                    canvas.DrawImage(image, src, new SKRect(x + 4, y + 4, x + TileW - 4, y + TileH - 4), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
                }
            }
            canvas.DrawText("Level " + number.ToString(CultureInfo.InvariantCulture), x + 10, y + TileH + 26, SKTextAlign.Left, big, ink);
            canvas.DrawText(Fit(prompt, small, TileW - 20), x + 10, y + TileH + 52, SKTextAlign.Left, small, ink);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(_output)!);
        using (var data = bmp.Encode(SKEncodedImageFormat.Png, 90))
        using (var file = File.Create(_output))
            data.SaveTo(file);
        Log.Info($"contact sheet of {_tiles.Count} levels saved: {_output}");
        // The sheet is already saved here, so a failed clean-up only leaves the temporary folder
        // behind.
        try { Directory.Delete(_workDir, true); } catch (IOException) { }
    }

    private static string Fit(string text, SKFont font, float width)
    {
        // The ellipsis is measured only once the text is known to be too wide; trimming stops at
        // one character, even if that still overflows.
        if (font.MeasureText(text) <= width) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
        return text + "…";
    }
}
