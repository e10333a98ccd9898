/*
 * Listens for level starts and restarts and, on each, sets up the mechanic bar from the current
 * level's mechanics; OnDestroy releases both handlers.
 */
using Engine;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Holds the mechanic bar, set up again at every level start and restart.</summary>
public sealed class HudPanel : UIPanel
{
    [SerializeField] internal MechanicBarController? _mechanicBarController;

    public MechanicBarController? MechanicBar => _mechanicBarController;

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        GameManager!.EventManager.OnLevelStarted += InitMechanicBar;
        GameManager.EventManager.OnLevelRestarted += InitMechanicBar;
    }

    protected override void OnDestroy()
    {
        if (GameManager is not { } gm) return;
        gm.EventManager.OnLevelStarted -= InitMechanicBar;
        gm.EventManager.OnLevelRestarted -= InitMechanicBar;
    }

    public override void ShowPanel() => base.ShowPanel();

    private void InitMechanicBar()
    {
        // A missing level counts as 0. The flag passed on is true from two mechanics up: 0 or 1
        // gives false, 2 gives true.
        int count = GameManager?.LevelManager?.CurrentLevel?.LevelMechanics.Count ?? 0;
        _mechanicBarController?.Initialize(count > 1, this);
    }
}
