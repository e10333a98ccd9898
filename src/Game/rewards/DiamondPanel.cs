using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// The diamond counter: counts a change up (or down) on the display, flies icon copies into the
/// icon, and floats the amount of a loss away.
/// </summary>
public sealed class DiamondPanel : UIPanel
{
    public const float CountDuration = 1.25f;
    public const int IconCopyCount = 5;
    public const float IconCopyInterval = 0.1f;
    public static readonly Vector3 IconCopyOffset = new(-300, -600, 0);

    public AmountDisplay? amountDisplay;
    public Image? Icon;
    public Text? negDisplay;
    public Vector3 negDisplayIniPos;
    /// <summary>Set by the diamond manager when it initialises.</summary>
    public DiamondManager? DiamondManager;
    private Tween? _countTween;

    public bool IsCounting => _countTween is { IsActive: true };

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        if (GameManager is { } gm) amountDisplay?.Initialize(gm);
        if (negDisplay is not null)
        {
            negDisplayIniPos = negDisplay.Transform.LocalPosition;
            negDisplay.SceneObject.SetActive(false);
        }
    }

    public void PlayAnimation(int _amount, bool withTextAnim, bool withIconAnim)
    {
        var manager = DiamondManager;
        if (manager is null) return;
        // a count still running is finished first, or the two would overwrite each other's total
        FinishCount();
        int start = manager.DiamondAmount;
        if (withTextAnim)
        {
            int shown = start;
            _countTween = Tweens.To(() => start, v =>
            {
                // the store is written once per step of the count, not once per frame
                if (v == shown) return;
                shown = v;
                manager.SetTotalAmount(v);
            }, start + _amount, CountDuration).SetTarget(this);
        }
        else manager.AddDiamond(_amount);
        if (withIconAnim) PlayIconAnimation();
        if (_amount < 0) PlayNegAnimation(_amount);
    }

    /// <summary>Jumps a running count to its end.</summary>
    public void FinishCount()
    {
        _countTween?.Kill(complete: true);
        _countTween = null;
    }

    private void PlayNegAnimation(int amount)
    {
        if (negDisplay is not { } text) return;
        var t = text.Transform;
        Tweens.Kill(t);
        Tweens.Kill(text);
        t.LocalPosition = negDisplayIniPos;
        text.Color = Color.White;
        text.Value = amount.ToString(CultureInfo.InvariantCulture);
        text.SceneObject.SetActive(true);
        var end = t.LocalPosition with { Y = 100f };
        t.LocalMoveTo(end, 2f).OnComplete(() => { if (text.IsAlive) text.SceneObject.SetActive(false); });
        text.Color = text.Color.WithAlpha(0f);
        Tweens.To(() => text.Color.A, a => text.Color = text.Color.WithAlpha(a), 1f, 1f)
            .SetLoops(2, LoopType.Yoyo)
            .SetTarget(text);
    }

    private void PlayIconAnimation()
    {
        ShowPanel();
        if (Icon is null || !SceneObject.ActiveInHierarchy) return;
        StartSequence(CreateIconCopiesCo());
    }

    private IEnumerator CreateIconCopiesCo()
    {
        var wait = new WaitForSeconds(IconCopyInterval);
        for (int i = 0; i < IconCopyCount; i++)
        {
            if (Icon is null || !Icon.IsAlive) yield break;
            FlyIconCopy(Icon);
            if (i < IconCopyCount - 1) yield return wait;
        }
    }

    private void FlyIconCopy(Image icon)
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        var copy = CopyOf(icon, root);
        var ct = copy.Transform;
        ct.LocalScale = Vector3.One;
        var goal = icon.Transform.Position;
        ct.Position = goal + IconCopyOffset;
        ct.ScaleTo(new Vector3(2f, 2f, 1f), 0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutSine);
        ct.MoveTo(goal, 1f).SetEase(Ease.InOutSine).OnComplete(() => SceneObject.Destroy(copy));
        if (icon.Transform.Parent is { } parent) ct.SetParent(parent, worldPositionStays: true);
    }

    /// <summary>A fresh object that looks like the icon (the engine has no object cloning).</summary>
    private static SceneObject CopyOf(Image icon, Transform parent)
    {
        var src = icon.RectTransform;
        var o = new SceneObject(icon.SceneObject.Name + " Copy", parent, ui: true);
        var rt = (RectTransform)o.Transform;
        rt.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, src.Size, src.Pivot);
        rt.LocalEulerAngles = icon.Transform.EulerAngles;
        var img = o.AddComponent<Image>();
        img.Sprite = icon.Sprite;
        img.Color = icon.Color;
        img.Material = icon.Material;
        img.CornerRadius = icon.CornerRadius;
        img.PreserveAspect = icon.PreserveAspect;
        // flying copies must not catch presses meant for the buttons under them
        img.RaycastTarget = false;
        return o;
    }

    protected override void OnDestroy()
    {
        // the count's end is the player's total: keep it even when the panel goes
        FinishCount();
        if (negDisplay is not null) { Tweens.Kill(negDisplay.Transform); Tweens.Kill(negDisplay); }
    }
}
