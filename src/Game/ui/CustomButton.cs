/*
 * Adds to the engine's Button a set of code callbacks, a click sound and a shrink while pressed.
 * Initialize records the resting scale and the click action; a button that has no UI manager yet
 * gets its scale from EnablePressFeedback instead. The three pointer handlers then run the base
 * handling and the callbacks, all behind the flag that SetEnabled writes. Without a UIManager
 * clicks still work, but the scale does not change.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>A button with code-side callbacks that sinks a little while pressed.</summary>
public class CustomButton : Button
{
    private Text? mText, mChildText;
    private Image? mImage, mChildImage;
    public bool DontPlayAnimation { get; set; }
    internal UIManager? UIManager { get; set; }
    private Action? mOnClick;
    private event Action<PointerEventData>? mOnClickWithData;
    private event Action<PointerEventData>? mOnPointerDown;
    private event Action<PointerEventData>? mOnPointerUp;
    private Vector3 mStartScale = Vector3.One;
    private bool isEnabled = true;
    private Vector3 initialScale;
    private Vector3 initialPos;

    /// <summary>
    /// The cached component is dropped once it is no longer alive and looked up again; a miss is
    /// not remembered, so the search repeats on each read.
    /// </summary>
    public Text? Text => mText is { IsAlive: true } ? mText : mText = GetComponent<Text>();
    public Text? ChildText => mChildText is { IsAlive: true } ? mChildText : mChildText = GetComponentInChildren<Text>(true);
    public Image? Image => mImage is { IsAlive: true } ? mImage : mImage = GetComponent<Image>();
    public Image? ChildImage => mChildImage is { IsAlive: true } ? mChildImage : mChildImage = GetComponentInChildren<Image>(true);
    public bool IsEnabled => isEnabled;

    public virtual void Initialize(UIManager? uiManager, Action? onClick, bool active)
    {
        SceneObject.SetActive(active);
        UIManager = uiManager;
        mOnClick = onClick;
        var s = Transform.LocalScale;
        // A button caught while shrunk to almost nothing, say at 0, would otherwise rest there
        // after a press; it counts as scale 1, so it presses to 0.9 and returns to 1.
        mStartScale = s.X < 0.1f ? Vector3.One : s;
        SetEnabled(true);
        initialScale = Transform.LocalScale;
        initialPos = Transform.Position;
    }

    /// <summary>Buttons bound in the scene get their press feedback once the UI manager exists.</summary>
    internal void EnablePressFeedback(UIManager uiManager)
    {
        // A button that already has its manager keeps the resting scale it recorded, even if it is
        // being pressed now.
        if (UIManager is not null) return;
        UIManager = uiManager;
        var s = Transform.LocalScale;
        mStartScale = s.X < 0.1f ? Vector3.One : s;
    }

    public virtual void SetEnabled(bool _isEnabled) => isEnabled = _isEnabled;

    public override bool IsInteractable() => isEnabled;

    public void AddClickWithData(Action<PointerEventData> a) => mOnClickWithData += a;
    public void RemoveClickWithData(Action<PointerEventData> a) => mOnClickWithData -= a;
    public void AddPointerDown(Action<PointerEventData> a) => mOnPointerDown += a;
    public void RemovePointerDown(Action<PointerEventData> a) => mOnPointerDown -= a;
    public void AddPointerUp(Action<PointerEventData> a) => mOnPointerUp += a;
    public void RemovePointerUp(Action<PointerEventData> a) => mOnPointerUp -= a;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!isEnabled) return;
        if (!DontPlayAnimation && UIManager is not null) Transform.LocalScale = mStartScale - new Vector3(0.1f, 0.1f, 0.1f);
        base.OnPointerDown(e);
        mOnPointerDown?.Invoke(e);
        // Runs even with DontPlayAnimation set; OnPointerUp passes the opposite value, so change
        // the two together.
        TransformTools.Y(Transform, -10f);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (!isEnabled) return;
        base.OnPointerUp(e);
        if (!DontPlayAnimation && UIManager is not null) Transform.LocalScale = mStartScale;
        mOnPointerUp?.Invoke(e);
        TransformTools.Y(Transform, 10f);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!isEnabled) return;
        AudioManager.Play(GameSound.Button);
        // A call without event data skips the base click and the data callbacks, but still plays
        // the sound and runs mOnClick.
        if (e is not null)
        {
            base.OnPointerClick(e);
            mOnClickWithData?.Invoke(e);
        }
        mOnClick?.Invoke();
    }
}
