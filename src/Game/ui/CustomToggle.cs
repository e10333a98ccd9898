/*
 * Extends the engine's Toggle with two optional callbacks, one plain and one that receives the
 * pointer event. Each Initialize overload stores one of them, and OnPointerClick runs the base
 * click first, then the callbacks.
 */
using Engine;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>A toggle with code-side callbacks.</summary>
public class CustomToggle : Toggle
{
    private Text? mText, mChildText;
    private Image? mImage, mChildImage;
    internal UIManager? UIManager { get; set; }
    private Action? mOnSelect;
    private Action<PointerEventData>? mOnSelectWithData;

    public Text? Text => mText is { IsAlive: true } ? mText : mText = GetComponent<Text>();
    public Text? ChildText => mChildText is { IsAlive: true } ? mChildText : mChildText = GetComponentInChildren<Text>(true);
    public Image? Image => mImage is { IsAlive: true } ? mImage : mImage = GetComponent<Image>();
    public Image? ChildImage => mChildImage is { IsAlive: true } ? mChildImage : mChildImage = GetComponentInChildren<Image>(true);

    public virtual void Initialize(UIManager? uiManager, Action? onSelect, bool active)
    {
        SceneObject.SetActive(active);
        UIManager = uiManager;
        mOnSelect = onSelect;
    }

    /// <summary>
    /// Replaces the data callback only; one set through the other overload stays, and both then run
    /// on a click. A bare null argument fits both overloads, so it needs a cast.
    /// </summary>
    public virtual void Initialize(UIManager? uimanager, Action<PointerEventData>? onSelectWithData, bool active)
    {
        SceneObject.SetActive(active);
        UIManager = uimanager;
        mOnSelectWithData = onSelectWithData;
    }

    public virtual void SetInteraction(bool interaction) => Interactable = interaction;

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // Without event data the base click is skipped, and just the plain callback runs.
        if (e is not null)
        {
            base.OnPointerClick(e);
            mOnSelectWithData?.Invoke(e);
        }
        mOnSelect?.Invoke();
    }
}
