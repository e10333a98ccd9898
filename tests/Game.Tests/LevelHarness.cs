/*
 * Boots the game without a window and gives tests its managers, its pointer and the current level.
 * The constructor returns only once a first level is loaded, so Level can be read straight away.
 * Load and PlayWithBot advance the frames they need themselves. Dispose ends the game before it
 * removes the temporary directory that may hold the game's data.
 */
using Engine;
using QuorlaneStudio.Scripts.Autoplay;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The whole game headless, booted past the loading bar, with helpers to load and play levels.</summary>
internal sealed class LevelHarness : IDisposable
{
    /// <summary>
    /// Made even when a dataDir is passed in; Dispose removes this directory, not the caller's.
    /// </summary>
    private readonly TempDir _dir = new();
    public HeadlessGame Game { get; }
    public GameManager Root => Game.Root;
    public LevelManager Levels => Root.LevelManager!;
    public LevelBehaviour Level => Levels.CurrentLevel ?? throw new InvalidOperationException("no level loaded");
    public ScriptedPointer Pointer => Game.Host.Pointer;
    public EngineContext Context => Game.Context;

    public LevelHarness(string? contentRoot = null, Action<EngineContext>? configure = null, string? dataDir = null)
    {
        Game = new HeadlessGame(dataDir ?? _dir.Path, configure, contentRoot).Boot();
        if (!Game.Host.RunUntil(() => Levels.CurrentLevel is not null, 5f)) throw new TimeoutException("the first level did not load");
    }

    /// <summary>Replaces the current level with the file of <paramref name="number"/>.</summary>
    public LevelBehaviour Load(int number)
    {
        // The forced level stays set, so later calls to StartGame bring the same file back until
        // another is forced.
        Levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level" + number));
        Levels.StartGame();
        Game.Step();
        return Level;
    }

    /// <summary>Lets the hint bot play the current level; true when the level ended.</summary>
    public bool PlayWithBot(float maxSeconds = 90f, int stepLimit = 40)
    {
        var bot = new SceneObject("Bot").AddComponent<HintBot>();
        bot.Pointer = Pointer;
        bot.StepLimit = stepLimit;
        bot.ContinueAfterFinish = false;
        bot.Pause = 0.05f;
        // Kept in a local so that the result is about this level even if CurrentLevel changes
        // during the play.
        var level = Level;
        bool gaveUp = false;
        bot.OnGaveUp += (_, _) => gaveUp = true;
        bool ended = Game.Host.RunUntil(() => level.IsLevelEnded || gaveUp, maxSeconds);
        SceneObject.Destroy(bot.SceneObject);
        Game.Step();
        // The wait also succeeds when the bot gives up, so the level itself is asked again.
        return ended && level.IsLevelEnded;
    }

    public Vector2Screen ScreenOf(System.Numerics.Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2Screen(s.X, s.Y);
    }

    public void Dispose()
    {
        Game.Dispose();
        _dir.Dispose();
    }
}

internal readonly record struct Vector2Screen(float X, float Y)
{
    public static implicit operator System.Numerics.Vector2(Vector2Screen s) => new(s.X, s.Y);
}
