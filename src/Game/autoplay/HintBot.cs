using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;

namespace QuorlaneStudio.Scripts.Autoplay;

/// <summary>
/// Plays the game by its own hints: asks for a hint, reads where the marker points and acts it
/// out with a scripted pointer (a tap, or a press that follows the marker's path), again until
/// the level is finished; then moves on. The same bot drives the demo mode and the level tests.
/// </summary>
public sealed class HintBot : Component
{
    public ScriptedPointer? Pointer;
    /// <summary>Actions tried on one level before the bot gives up on it.</summary>
    public int StepLimit = 40;
    /// <summary>Goes on to the next level after a finish (no finish screen does it).</summary>
    public bool ContinueAfterFinish = true;
    /// <summary>Seconds to wait after each action, so a watcher can follow.</summary>
    public float Pause = 0.35f;
    /// <summary>Stretches every gesture (2 plays strokes and rubs at half speed, for watching).</summary>
    public float Slowness = 1f;

    public event Action<int, LevelBehaviour>? OnLevelFinished;
    public event Action<int, LevelBehaviour>? OnGaveUp;

    private LevelBehaviour? _level;
    private int _steps;
    private float _wait;
    private bool _reported;
    private HintModule? _lastModule;

    public int Steps => _steps;

    protected override void Update()
    {
        if (Pointer is null) return;
        var gm = GameManager.Instance;
        var sdk = EngineContext.Current.Sdk;
        if (sdk.CurrentVideo is { IsOpen: true } video) { video.Complete(); return; }
        var level = gm?.LevelManager?.CurrentLevel;
        if (gm is null || level is null || !level.IsAlive) return;
        if (level != _level)
        {
            _level = level;
            _steps = 0;
            _reported = false;
            _lastModule = null;
            _wait = 0.3f;
        }
        if (!Pointer.IsIdle) return;
        if (_wait > 0f) { _wait -= Engine.Time.DeltaTime; return; }

        if (level.IsLevelEnded)
        {
            if (!_reported)
            {
                _reported = true;
                int position = Data.PlayerData.CurrentLevelId;
                Log.Info($"autoplay: level {position} ({level.SceneObject.Name}) finished in {_steps} actions");
                OnLevelFinished?.Invoke(position, level);
                _pressedOn = false;
            }
            if (ContinueAfterFinish && !_pressedOn) PressOn(gm, level);
            return;
        }
        if (_steps >= StepLimit)
        {
            if (_reported) return;
            _reported = true;
            Log.Error($"autoplay: gave up on level {Data.PlayerData.CurrentLevelId} ({level.SceneObject.Name}) after {_steps} actions");
            OnGaveUp?.Invoke(Data.PlayerData.CurrentLevelId, level);
            return;
        }

        var marker = level.HintBehaviour;
        if (marker is null) return;
        if (!marker.IsShowing)
        {
            if (!level.IsHintUsed)
            {
                gm.UIManager?.InGamePanel?.HintButtonClicked();
                if (!level.IsHintUsed) level.ActivateHintOnLevel();
                _wait = 0.1f;
                return;
            }
            // a hint is in use but shows nothing: every item was touched once, or the mechanic it
            // describes is already solved; a player would then try what is still open
            if (OwnGuess(level) is var (guess, mechanic))
            {
                Act(level, guess, mechanic);
                _steps++;
                _wait = Pause;
                return;
            }
            if (_lastModule is null) { _steps++; _wait = 0.2f; return; }
        }
        else _lastModule = marker.CurrentModule ?? _lastModule;

        if (_lastModule is null) { _steps++; _wait = 0.2f; return; }
        Act(level, _lastModule, CurrentMechanic(level));
        _steps++;
        _wait = Pause;
    }

    private bool _pressedOn;

    /// <summary>Presses the finish screen's button as a player would; without a finish screen, moves on directly.</summary>
    private void PressOn(GameManager gm, LevelBehaviour level)
    {
        // the skin offer's popup comes over the win screen: decline it as a player in a hurry would
        if (gm.UIManager?.SkinOfferPanel is { IsShown: true } offer)
        {
            offer.NoThanksButtonPressed();
            _wait = 0.3f;
            return;
        }
        var finish = gm.UIManager?.FinishPanel;
        if (finish is null)
        {
            _pressedOn = true;
            Tweens.DelayedCall(level.FinishPanelDelayTime + 0.3f, () => { if (level.IsAlive) gm.LevelManager!.ContinueToNextLevel(); });
            return;
        }
        var content = finish.WinPanel is { ActiveInHierarchy: true } ? finish.WinPanel : finish.LosePanel is { ActiveInHierarchy: true } ? finish.LosePanel : null;
        content ??= finish.SpecialLevelPanels.Find(p => p.StartPanel is { ActiveInHierarchy: true })?.StartPanel;
        var button = content?.GetComponentInChildren<Button>();
        // a chapter's offer and its end reward: the bot watches the video, as a curious player would
        if (button is null && gm.UIManager?.LastSpecialChapterRewardPanel is { IsShown: true, NoThanksButton.SceneObject.ActiveSelf: true } lastChapter) button = lastChapter.SceneObject.GetComponentInChildren<Button>();
        // the reward is claimed when the needle lights the best tile, as a player would wait for it
        if (button is null && finish.ClaimMiniGame is { ActiveInHierarchy: true } && finish.ClaimMultiplier is { } multiplier
            && multiplier.RewardedButton is { } claim && claim.IsInteractable() && multiplier.NoThanksButton is { SceneObject.ActiveSelf: true }
            && multiplier.SelectedObject is { } lit && lit.SelectedImage is { ActiveSelf: true } && lit.Multiplier == multiplier.Tiles.Max(t => t.Multiplier))
            button = claim;
        if (button is null) return; // the confetti is still going
        Span<Vector2> corners = stackalloc Vector2[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        Pointer!.Tap((corners[0] + corners[2]) * 0.5f);
        _pressedOn = true;
        _wait = 0.5f;
    }

    /// <summary>The first open mechanic and what to do with it, read from the scene rather than the marker.</summary>
    private static (HintModule, Utilities.MechanicUtilities.BaseMechanic)? OwnGuess(LevelBehaviour level)
    {
        foreach (var m in level.LevelMechanics)
        {
            if (m.IsSucceeded || !m.IsInitialized || !m.SceneObject.ActiveInHierarchy) continue;
            if (m is MultiTapMechanic tap)
            {
                TapMechanicUtility? item = null;
                foreach (var i in tap.TapMechanicUtilities)
                    if (i.CurrentTapCount < i.TapCountToSuccess && (item is null || (i.IsGameEnder && !item.IsGameEnder))) item = i;
                if (item is not null) return (new HintModule(HintType.OnePositionHint, item.Transform.Position), m);
                continue;
            }
            if (m.GetRelatedHintModule() is { } module) return (module, m);
        }
        return null;
    }

    private void Act(LevelBehaviour level, HintModule module, Utilities.MechanicUtilities.BaseMechanic? current)
    {
        var cam = Camera.Main;
        if (cam is null || Pointer is null) return;
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        if (module.HintType == HintType.OnePositionHint)
        {
            Pointer.Tap(S(module.OnePositionHintPosition));
            return;
        }
        if (current is XrayMechanicUtility xray && xray.Lens is { } lens)
        {
            // hold the lens over every object still to scan; it stands 125 px above the finger
            Pointer.Press(S(lens.Transform.Position)).Hold(0.08f);
            foreach (var o in xray.ScannedObjectList)
            {
                if (o is null || o.GetComponent<Collider2D>() is not { IsTrigger: true }) continue;
                Pointer.MoveTo(S(o.Transform.Position) - new Vector2(0, 125f), 0.5f * Slowness).Hold(1.3f);
            }
            Pointer.Release();
            return;
        }
        if (current is EraseMechanicUtility erase && erase.Surface is { } surface)
        {
            // a decoy rubbed part of the way wipes the real cover at every release until it is
            // rubbed far enough to spring: finish the decoy first, as a player learns to
            if (erase.IsFakeEraseProgressAboveLimit())
                foreach (var decoy in erase.FakeEraseMechanics)
                    if (decoy.Surface is { ErasedFraction: > 0f } ds && decoy.SceneObject.ActiveInHierarchy)
                    {
                        Rub(ds.Transform.Position, ds.Size * new Vector2(MathF.Abs(ds.Transform.LossyScale.X), MathF.Abs(ds.Transform.LossyScale.Y)), ds.BrushRadius, S);
                        return;
                    }
            Rub(surface.Transform.Position, surface.Size * new Vector2(MathF.Abs(surface.Transform.LossyScale.X), MathF.Abs(surface.Transform.LossyScale.Y)), surface.BrushRadius, S);
            return;
        }
        var points = module.MultiPositionHintPositions;
        if (points is null || points.Count == 0) return;
        var kind = current?.MechanicType ?? CurrentKind(level);
        // a dragged object is held 0.7 units above a finger, so a finger aims below the target
        var lift = kind is MechanicTypes.Drag && Pointer.Source == PointerSource.Touch ? new Vector3(0, -0.7f, 0) : Vector3.Zero;
        Pointer.Press(S(points[0]));
        Pointer.Hold(0.08f);
        for (int i = 1; i < points.Count; i++) Pointer.MoveTo(S(points[i] + lift), 0.45f * Slowness);
        Pointer.Hold(0.12f);
        Pointer.Release();
    }

    /// <summary>To and fro over the whole surface, one row per brush width, in one press.</summary>
    private void Rub(Vector3 centre, Vector2 size, float brush, Func<Vector3, Vector2> s)
    {
        float step = Math.Max(0.1f, brush * 1.2f);
        float left = centre.X - size.X / 2 + brush * 0.5f, right = centre.X + size.X / 2 - brush * 0.5f;
        float top = centre.Y + size.Y / 2 - brush * 0.5f, bottom = centre.Y - size.Y / 2 + brush * 0.5f;
        Pointer!.Press(s(new Vector3(left, top, 0))).Hold(0.05f);
        bool toRight = true;
        for (float y = top; y >= bottom - 0.001f; y -= step)
        {
            Pointer.MoveTo(s(new Vector3(toRight ? right : left, y, 0)), 0.12f * Slowness);
            float ny = Math.Max(bottom, y - step);
            if (y > bottom) Pointer.MoveTo(s(new Vector3(toRight ? right : left, ny, 0)), 0.03f);
            toRight = !toRight;
        }
        Pointer.Hold(0.05f).Release();
    }

    private static Utilities.MechanicUtilities.BaseMechanic? CurrentMechanic(LevelBehaviour level)
    {
        var list = level.LevelMechanics;
        if (list.Count == 0) return null;
        return list[Math.Clamp(level.CurrentMechanicIndex, 0, list.Count - 1)];
    }

    private static MechanicTypes CurrentKind(LevelBehaviour level)
    {
        var list = level.LevelMechanics;
        if (list.Count == 0) return MechanicTypes.Tap;
        int i = Math.Clamp(level.CurrentMechanicIndex, 0, list.Count - 1);
        return list[i].MechanicType;
    }
}
