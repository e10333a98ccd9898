using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;

namespace QuorlaneStudio.Scripts.Services;

public enum MusicTheme { Play = 0, Mansion = 1, Chapter = 2 }

/// <summary>
/// Picks the piece for where the player is (the levels, the mansion, a side chapter) and fades
/// the music source from one piece to the next. Until a piece has rendered, the short loop the
/// source started with goes on.
/// </summary>
public sealed class MusicDirector : Component
{
    private static readonly string[] s_pieces = { "play", "mansion", "chapters" };
    private const float FadeSeconds = 0.6f;

    public AudioSource? Source;
    public MusicLibrary? Library;
    public GameManager? Game;
    /// <summary>Renders pieces with no sound device too (tests); without one nobody hears them.</summary>
    public bool RenderWithoutDevice;

    private float _fullVolume = -1f;
    private float _fade = 1f;
    private bool _fadingOut;

    public MusicTheme Theme { get; private set; }

    public static string PieceOf(MusicTheme theme) => s_pieces[(int)theme];
    public static IReadOnlyList<string> Pieces => s_pieces;

    protected override void Update()
    {
        if (Source is null || Library is null) return;
        if (_fullVolume < 0) _fullVolume = Source.Volume;
        Theme = Wanted();
        string piece = s_pieces[(int)Theme];
        if (RenderWithoutDevice || EngineContext.Current.Audio.Device.IsAvailable) Library.Request(piece);
        var clip = Library.Ready(piece);

        float step = EngineContext.Current.Clock.UnscaledDeltaTime / FadeSeconds;
        if (clip is not null && !ReferenceEquals(Source.Clip, clip))
        {
            if (!Source.IsPlaying) { Swap(clip, play: false); return; } // music off or not started: the right piece waits for it
            _fadingOut = true;
            _fade = MathF.Max(0f, _fade - step);
            if (_fade <= 0f)
            {
                Swap(clip, play: true);
                _fadingOut = false;
            }
        }
        else if (!_fadingOut && _fade < 1f) _fade = MathF.Min(1f, _fade + step);
        else if (_fadingOut) { _fadingOut = false; } // the wanted piece changed back while fading
        float v = _fullVolume * _fade;
        if (Source.Volume != v) Source.Volume = v;
    }

    private void Swap(AudioClip clip, bool play)
    {
        Source!.Clip = clip;
        if (play) Source.Play();
        Log.Info($"music: {clip.Name} ({clip.Length:0} s loop)");
    }

    private MusicTheme Wanted()
    {
        if (Game?.MansionManager is { IsMansionViewActive: true }) return MusicTheme.Mansion;
        if (Game?.LevelManager?.CurrentLevel is { } level && level.LevelType != LevelType.Default) return MusicTheme.Chapter;
        return MusicTheme.Play;
    }
}
