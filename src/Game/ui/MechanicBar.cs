/*
 * Chooses and fills the bar that shows which mechanics the current level uses.
 * MechanicBarController.Initialize hides both bars, reads the level's mechanics through the
 * HudPanel, then opens and initialises one bar, or neither when the level has no mechanics. Both
 * bars work by switching on the icons whose MechanicType matches. The two-mechanic bar also
 * listens to LevelBehaviour.OnMechanicSwitched from its first Initialize until it is destroyed,
 * and changes its sprite when the event fires.
 */
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>An icon of the mechanic bar, tagged with the kind it stands for.</summary>
public sealed class MechanicBarIcon : Component
{
    public MechanicTypes MechanicType;
}

/// <summary>The bar for a one-mechanic level: only the icon of that kind shows.</summary>
public sealed class SingleMechanicBar : Component
{
    [SerializeField] internal List<MechanicBarIcon> _mechanicBarIcons = new();

    public void Initialize(MechanicTypes currentMechanic)
    {
        foreach (var i in _mechanicBarIcons) i.SceneObject.SetActive(i.MechanicType == currentMechanic);
    }
}

/// <summary>The bar for a level of two or more mechanics: the first two kinds, left and right; the bar changes at the switch.</summary>
public sealed class MultiMechanicBar : Component
{
    [SerializeField] internal List<MechanicBarIcon> _mechanicBarIcons = new();
    [SerializeField] internal Transform? _leftPos;
    [SerializeField] internal Transform? _rightPos;
    [SerializeField] internal Image? _spriteRenderer;
    [SerializeField] internal Sprite? _secondMechanicSprite;
    [SerializeField] internal Sprite? _firstMechanicSprite;
    /// <summary>
    /// True while this bar's handler is on the static event. Initialize may run again for a later
    /// level, and without this flag one switch would then count twice in Switches.
    /// </summary>
    private bool _registered;

    public Image? BarImage => _spriteRenderer;
    public int Switches { get; private set; }

    public void Initialize(MechanicTypes firstMechanic, MechanicTypes lastMechanic)
    {
        // A bar used for an earlier level may still carry the second sprite from its switch, so
        // setup starts from the first one.
        if (_spriteRenderer is not null) _spriteRenderer.Sprite = _firstMechanicSprite;
        foreach (var i in _mechanicBarIcons) i.SceneObject.SetActive(false);
        // An icon shows only if its side has a position object; without one it stays hidden from
        // the loop above. If both kinds are equal, the icon passes both tests and ends on the
        // right.
        foreach (var i in _mechanicBarIcons)
        {
            if (i.MechanicType == firstMechanic && _leftPos is not null) { i.SceneObject.SetActive(true); i.Transform.Position = _leftPos.Position; }
            if (i.MechanicType == lastMechanic && _rightPos is not null) { i.SceneObject.SetActive(true); i.Transform.Position = _rightPos.Position; }
        }
        if (!_registered) { LevelBehaviour.OnMechanicSwitched += MechanicSwitched; _registered = true; }
    }

    public void MechanicSwitched()
    {
        if (_spriteRenderer is not null) _spriteRenderer.Sprite = _secondMechanicSprite;
        Switches++;
    }

    protected override void OnDestroy()
    {
        // A static event outlives the component, so a handler left on it would keep the destroyed
        // bar referenced and called.
        if (_registered) LevelBehaviour.OnMechanicSwitched -= MechanicSwitched;
        _registered = false;
    }
}

/// <summary>Picks the one-mechanic or the two-mechanic bar for the level.</summary>
public sealed class MechanicBarController : Component
{
    [SerializeField] internal SingleMechanicBar? _singleBar;
    [SerializeField] internal MultiMechanicBar? _multiBar;
    private HudPanel? _hudPanel;

    public SingleMechanicBar? SingleBar => _singleBar;
    public MultiMechanicBar? MultiBar => _multiBar;

    public void Initialize(bool isDouble, HudPanel hudPanel)
    {
        _hudPanel = hudPanel;
        _singleBar?.SceneObject.SetActive(false);
        _multiBar?.SceneObject.SetActive(false);
        var mechanics = hudPanel.GameManager?.LevelManager?.CurrentLevel?.LevelMechanics;
        if (mechanics is null || mechanics.Count == 0) return;
        // The flag alone is not enough, as the second kind is read from mechanics[1]. A double
        // level that lists one mechanic gets the single bar.
        if (isDouble && mechanics.Count >= 2)
        {
            _multiBar?.SceneObject.SetActive(true);
            _multiBar?.Initialize(mechanics[0].MechanicType, mechanics[1].MechanicType);
        }
        else
        {
            _singleBar?.SceneObject.SetActive(true);
            _singleBar?.Initialize(mechanics[0].MechanicType);
        }
    }
}
