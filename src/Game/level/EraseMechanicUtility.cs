/*
 * Measures how much of a cover has been rubbed away and decides on release whether that finishes
 * the mechanic. The same class serves the real cover and its decoys: Initialize of the real one
 * initializes the decoys, marks them as fake and relays their reaction as its own. Each instance
 * reads the pointer in its own Update and on release calls FinishLevelOrClearFakeErase, which
 * reports success for the real cover, or plays the reaction and restores the surface for a decoy.
 */
using System.Collections;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// Rub away a cover: enough must be gone when the finger lifts. Decoy surfaces (other instances)
/// play the level's reaction and, rubbed even a little, cancel the real progress.
/// </summary>
public sealed class EraseMechanicUtility : BaseMechanic
{
    public event Action? OnFakeImageErased;
    [SerializeField] private bool _isFakeErase;
    [SerializeField] private ErasableSurface? _scratchCardManager;
    [SerializeField] private SpriteRenderer? _spriteRenderer;
    [SerializeField] private SpriteRenderer? _visualEraserSprite;
    [SerializeField] private List<EraseMechanicUtility>? _fakeEraseMechanics;
    /// <summary>
    /// Compared with Progress on release: for the real cover it is the least that counts as done,
    /// for a decoy the least that sets off the reaction.
    /// </summary>
    [SerializeField] private float _minEraseValue = 0.5f;
    [SerializeField] private bool _isFakeEraseActiveAfterMechanicSuccess;
    [SerializeField] private float _minFakeEraseValueToCancelRealErase = 0.15f;
    private readonly List<EraseMechanicUtility> _subscribedFakes = new();

    public ErasableSurface? Surface => _scratchCardManager;
    public IReadOnlyList<EraseMechanicUtility> FakeEraseMechanics => (IReadOnlyList<EraseMechanicUtility>?)_fakeEraseMechanics ?? Array.Empty<EraseMechanicUtility>();
    public SpriteRenderer? VisualEraser => _visualEraserSprite;
    private float Progress => _scratchCardManager?.ErasedFraction ?? 0f;

    public override void Initialize()
    {
        base.Initialize();
        _scratchCardManager?.SceneObject.SetActive(true);
        _visualEraserSprite?.SceneObject.SetActive(false);
        // Old subscriptions go first, so a second Initialize does not play the decoy reaction
        // twice for one rub.
        foreach (var f in _subscribedFakes) f.OnFakeMechanicTriggered -= PlayFakeAnimation;
        _subscribedFakes.Clear();
        if (_fakeEraseMechanics is null) return;
        foreach (var f in _fakeEraseMechanics)
        {
            f.Initialize();
            f._isFakeErase = true;
            f.OnFakeMechanicTriggered += PlayFakeAnimation;
            _subscribedFakes.Add(f);
        }
    }

    public override void SetMechanicItem()
    {
        var sprite = GameManager?.MarketController?.GetMechanicItem(MechanicType);
        if (_visualEraserSprite is null) return;
        // our sprites carry their own world size, so the visual keeps the template's scale
        if (sprite is not null) _visualEraserSprite.Sprite = sprite;
        _visualEraserSprite.SceneObject.SetActive(false);
    }

    public void PlayFakeAnimation() => FakeMechanicTriggered();
    public bool GetIsFakeEraseValue() => _isFakeErase;
    public void SetFakeEraseStatus(bool isTrue) => _isFakeErase = isTrue;

    public bool IsFakeEraseProgressAboveLimit()
    {
        if (_fakeEraseMechanics is null) return false;
        // One decoy is enough and the shares are not added up: with the default 0.15, two decoys
        // at 0.10 cancel nothing, while one at 0.20 does.
        foreach (var f in _fakeEraseMechanics)
            if (f.Progress >= _minFakeEraseValueToCancelRealErase) return true;
        return false;
    }

    protected override void Update()
    {
        if (InputController.IsInputDeactivated || IsUtilityInputDeactivated) return;
        var audio = GameManager?.AudioManager;
        if (Input.PointerHeld)
        {
            var cam = Camera.Main;
            if (cam is not null && _visualEraserSprite is not null)
            {
                var p = Input.PointerPosition;
                _visualEraserSprite.Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f)) + new Vector3(0f, 0.5f, 0f);
            }
            if (!_isFakeErase && audio is not null && !audio.IsMechanicAudioPlaying) audio.PlayLoopedMechanicSound();
        }
        if (Input.PointerWentDown) _visualEraserSprite?.SceneObject.SetActive(true);
        if (Input.PointerWentUp)
        {
            if (!_isFakeErase && audio is not null && audio.IsMechanicAudioPlaying) audio.StopLoopedMechanicSound();
            _visualEraserSprite?.SceneObject.SetActive(false);
            // With the default 0.5, a release at 0.4 puts the cover back, so strokes that each
            // stay below the limit do not add up.
            if (!_isFakeErase && Progress < _minEraseValue) ResetAll();
            FinishLevelOrClearFakeErase();
        }
    }

    private void ResetAll()
    {
        _scratchCardManager?.ResetSurface();
        _scratchCardManager?.ResetProgress();
    }

    public void FinishLevelOrClearFakeErase()
    {
        if (!_isFakeErase)
        {
            // Decoys are checked before the real progress, so a cover rubbed to 0.8 is still
            // restored when a decoy stands at 0.2.
            if (IsFakeEraseProgressAboveLimit()) { ResetAll(); return; }
            if (Progress < _minEraseValue) return;
            _scratchCardManager?.RevealAll();
            // Each decoy's own flag decides whether it stays in view; the flag on the real cover
            // is not read.
            if (_fakeEraseMechanics is not null)
                foreach (var f in _fakeEraseMechanics)
                    if (!f._isFakeEraseActiveAfterMechanicSuccess) f.SceneObject.SetActive(false);
            MechanicSuccess(null);
            return;
        }
        if (Progress >= _minEraseValue)
        {
            StartSequence(WaitForFakeScratchCardResetCo());
            FakeMechanicTriggered();
        }
    }

    public IEnumerator WaitForFakeScratchCardResetCo()
    {
        yield return new WaitForSeconds(0.01f);
        // Raised before the reset, so listeners still find the surface as it was rubbed.
        OnFakeImageErased?.Invoke();
        ResetAll();
    }

    public override HintModule? GetRelatedHintModule()
    {
        var c = _scratchCardManager?.Transform.Position ?? Transform.Position;
        // Two points half a unit to either side of the centre make the marker sweep over the
        // cover: a centre at (2, 1) gives (2.5, 1) and (1.5, 1).
        return new HintModule(HintType.MultiPositionHint, new List<Vector3> { c + new Vector3(0.5f, 0, 0), c - new Vector3(0.5f, 0, 0) });
    }

    protected override void OnMechanicDestroyed()
    {
        foreach (var f in _subscribedFakes) f.OnFakeMechanicTriggered -= PlayFakeAnimation;
        _subscribedFakes.Clear();
    }
}
