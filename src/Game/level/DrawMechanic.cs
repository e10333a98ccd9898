/*
 * Follows the pointer while it is pressed, marks the check points that a camera ray hits, and
 * judges the stroke on release. Initialize subscribes to InputController's release event; Update
 * sets IsCollided on the points, moves the visual drawer and keeps the looped sound going;
 * PressCancelled hides the visual, clears the drawing and calls CheckForCompletion. The IsCollided
 * flags are the state these steps share.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>Draw one stroke that passes over every check point; the stroke is judged when the finger lifts.</summary>
public sealed class DrawMechanic : BaseMechanic
{
    [SerializeField] private DrawingSurface? _drawable;
    [SerializeField] private List<DrawTriggerUtility> _drawTriggerUtilities = new();
    [SerializeField] private SpriteRenderer? _visualDrawerSprite;
    [SerializeField] private Camera? _camera;
    private bool _subscribed;

    public List<DrawTriggerUtility> DrawTriggerUtilities => _drawTriggerUtilities;
    public DrawingSurface? Drawable => _drawable;
    public SpriteRenderer? VisualDrawer => _visualDrawerSprite;

    public override void Initialize()
    {
        if (!_subscribed) { InputController.OnPressCancelled += PressCancelled; _subscribed = true; }
        base.Initialize();
    }

    public override void SetMechanicItem()
    {
        var template = GameManager?.LevelManager?.DrawerItemRenderer;
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (template is null || level is null) return;
        var copy = SceneObject.Instantiate(template, level.Transform);
        _visualDrawerSprite = copy.GetComponent<SpriteRenderer>();
        var sprite = GameManager?.MarketController?.GetMechanicItem(MechanicType);
        if (sprite is not null && _visualDrawerSprite is not null)
        {
            // our sprites carry their own world size, so the copy keeps the template's scale
            _visualDrawerSprite.Sprite = sprite;
            copy.SetActive(false);
        }
    }

    public override HintModule? GetRelatedHintModule()
    {
        var list = new List<Vector3>(_drawTriggerUtilities.Count);
        foreach (var p in _drawTriggerUtilities) list.Add(p.Transform.Position);
        return new HintModule(HintType.MultiPositionHint, list);
    }

    /// <summary>
    /// A new list replaces the old one instead of emptying it, so a list handed out earlier through
    /// DrawTriggerUtilities keeps its points.
    /// </summary>
    public void RenewList() => _drawTriggerUtilities = new List<DrawTriggerUtility>();

    protected override void Update()
    {
        if (IsUtilityInputDeactivated || !Input.PointerHeld || InputController.IsInputDeactivated) return;
        var audio = GameManager?.AudioManager;
        if (audio is not null && !audio.IsMechanicAudioPlaying) audio.PlayLoopedMechanicSound();
        var cam = Camera.Main;
        if (cam is null) return;
        var p = Input.PointerPosition;
        // The copy lives under the level object and can be gone while the field still refers to
        // it, hence the IsAlive test.
        if (_visualDrawerSprite is not null && _visualDrawerSprite.IsAlive)
        {
            _visualDrawerSprite.SceneObject.SetActive(true);
            _visualDrawerSprite.Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f)) + new Vector3(-0.45f, 0.5f, 0f);
        }
        _camera ??= cam;
        var (origin, dir) = _camera.ScreenPointToRay(p);
        // One ray is cast per frame and its single hit marks at most one point. Only colliders
        // tagged DragTrigger are compared with the points.
        if (EngineContext.Current.Physics.Raycast(origin, dir, 1000f, out var hit) && hit.Collider.SceneObject.Tag == "DragTrigger")
        {
            // a plain loop: a lambda capturing the hit would allocate its closure on every frame
            foreach (var point in _drawTriggerUtilities)
                if (point.DrawCollider == hit.Collider) { point.IsCollided = true; break; }
        }
    }

    public void PressCancelled()
    {
        if (_visualDrawerSprite is not null && _visualDrawerSprite.IsAlive) _visualDrawerSprite.SceneObject.SetActive(false);
        // Clearing the surface before judging loses nothing, because the judgement reads the
        // IsCollided flags and not the drawn picture.
        _drawable?.Clear();
        CheckForCompletion();
        GameManager?.AudioManager?.StopLoopedMechanicSound();
    }

    public void CheckForCompletion()
    {
        // The points must all be marked within one stroke: with two of three hit, the loop below
        // clears all three and the next stroke starts from none. TrueForAll is also true for an
        // empty list, so a mechanic without points succeeds on the first release.
        if (_drawTriggerUtilities.TrueForAll(t => t.IsCollided))
        {
            Log.Debug("Drawing Level Completed");
            MechanicSuccess(null);
            _drawable?.SceneObject.SetActive(false);
            return;
        }
        foreach (var t in _drawTriggerUtilities) t.IsCollided = false;
    }

    protected override void OnMechanicDestroyed()
    {
        // The event is static and would go on calling this mechanic after its destruction.
        if (_subscribed) InputController.OnPressCancelled -= PressCancelled;
        _subscribed = false;
    }
}
