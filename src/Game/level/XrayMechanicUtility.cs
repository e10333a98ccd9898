/*
 * Counts down the hidden objects that the lens still has to scan and reports success at the last
 * one. Initialize sets the counter from the list and hooks Scanned to the lens, which raises
 * OnScanned after each finished countdown.
 */
using Engine;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>Scan every hidden object with the lens to solve it.</summary>
public sealed class XrayMechanicUtility : BaseMechanic
{
    public List<SceneObject> ScannedObjectList = new();
    [SerializeField] private XrayTriggerUtility? _xrayTriggerUtility;
    [SerializeField] private SpriteRenderer? _scannedObject;
    public int ScanCountToCompleteLevel;
    private bool _subscribed;

    public XrayTriggerUtility? Lens => _xrayTriggerUtility;

    public override void Initialize()
    {
        base.Initialize();
        ScanCountToCompleteLevel = ScannedObjectList.Count;
        if (_xrayTriggerUtility is null) return;
        _xrayTriggerUtility.Initialize(this);
        // The flag prevents a second hook, which would take two off the counter for one scan.
        if (!_subscribed) { _xrayTriggerUtility.OnScanned += Scanned; _subscribed = true; }
    }

    public void Scanned()
    {
        int before = ScanCountToCompleteLevel;
        ScanCountToCompleteLevel--;
        // Testing for exactly 1 lets success fire once: three objects give 3, 2, 1, and later
        // scans go below.
        if (before == 1) MechanicSuccess(SceneObject);
    }

    /// <summary>
    /// Lists the lens first, then the first object; a missing one is left out, and the result is
    /// not null even when both are.
    /// </summary>
    public override HintModule? GetRelatedHintModule()
    {
        var list = new List<System.Numerics.Vector3>(2);
        if (_xrayTriggerUtility is not null) list.Add(_xrayTriggerUtility.Transform.Position);
        if (ScannedObjectList.Count > 0 && ScannedObjectList[0] is { } first) list.Add(first.Transform.Position);
        return new HintModule(HintType.MultiPositionHint, list);
    }

    protected override void OnMechanicDestroyed()
    {
        if (_subscribed && _xrayTriggerUtility is not null) _xrayTriggerUtility.OnScanned -= Scanned;
        _subscribed = false;
    }
}
