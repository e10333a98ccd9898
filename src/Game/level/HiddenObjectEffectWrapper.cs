/*
 * Shows and moves found pictures in answer to mechanic successes. Initialize subscribes to
 * OnMechanicSuccess of each mechanic in the level, PlayMechanicSuccessEffect looks up the entries
 * that name the successful mechanic, and OnDestroy removes the subscriptions through the list that
 * Initialize filled.
 */
using Engine;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Utilities;

/// <summary>One found picture: which mechanic reveals it and where it flies.</summary>
public sealed class HiddenObjectDatas
{
    public BaseMechanic? BaseMechanic;
    public SpriteRenderer? ObjectFoundSpriteRenderer;
    public Transform? ObjectFoundSlotTransform;
}

/// <summary>Flies a found picture to its slot whenever one of the level's mechanics succeeds.</summary>
public sealed class HiddenObjectEffectWrapper : Component
{
    [SerializeField] private List<HiddenObjectDatas> _hiddenObjectDatas = new();
    private LevelBehaviour? _levelBehaviour;
    private readonly List<BaseMechanic> _subscribed = new();

    public void Initialize(LevelBehaviour levelBehaviour)
    {
        _levelBehaviour = levelBehaviour;
        foreach (var m in levelBehaviour.LevelMechanics)
        {
            m.OnMechanicSuccess += PlayMechanicSuccessEffect;
            _subscribed.Add(m);
        }
    }

    public void PlayMechanicSuccessEffect(BaseMechanic baseMechanic)
    {
        foreach (var d in _hiddenObjectDatas)
        {
            // The loop goes on after a match, so one mechanic can reveal several pictures; an
            // entry without a renderer is passed over.
            if (d.BaseMechanic != baseMechanic || d.ObjectFoundSpriteRenderer is null) continue;
            d.ObjectFoundSpriteRenderer.SceneObject.SetActive(true);
            // Without a slot the picture is shown where it stands.
            if (d.ObjectFoundSlotTransform is null) continue;
            d.ObjectFoundSpriteRenderer.Transform.MoveTo(d.ObjectFoundSlotTransform.Position, 1.5f);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var m in _subscribed) m.OnMechanicSuccess -= PlayMechanicSuccessEffect;
        _subscribed.Clear();
    }
}
