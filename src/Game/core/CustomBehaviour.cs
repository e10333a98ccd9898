/*
 * Gives derived components a shared way to reach the game manager and the engine components around
 * them. Initialize stores the manager, and the properties resolve components on first read through
 * Own or Child, which fill the private field passed by reference. Nothing is looked up before a
 * property is read.
 */
using Engine;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>
/// Base of the root, the managers and the panels: carries the root and caches look-ups of the
/// engine components on its own object. A cache whose component was destroyed is looked up again.
/// </summary>
public abstract class CustomBehaviour : Component
{
    private Camera? mMainCamera;
    private AudioSource? mAudioSource;
    private RectTransform? mRectTransform;
    private KeyframeAnimator? mAnimator;
    private SkeletonAnimation? mAnimation;
    private Engine.Renderer? mMeshRenderer, mChildMeshRenderer;
    private CanvasGroup? mCanvasGroup;
    private Text? mText, mChildText;
    private Image? mImage, mChildImage;

    /// <summary>
    /// Null until Initialize has run, unless a caller sets it directly.
    /// </summary>
    public GameManager? GameManager { get; set; }

    public virtual void Initialize(GameManager gameManager) => GameManager = gameManager;

    /// <summary>
    /// Goes through the virtual overload first, so a derived class's set-up has finished, with the
    /// manager stored, before the object is switched on or off.
    /// </summary>
    public virtual void Initialize(GameManager gameManager, bool isActive)
    {
        Initialize(gameManager);
        SceneObject.SetActive(isActive);
    }

    private T? Own<T>(ref T? cache) where T : Component
    {
        // A miss leaves null in the field, so the next read searches again and finds a component
        // added in the meantime.
        if (cache is null || !cache.IsAlive) cache = SceneObject.GetComponent<T>();
        return cache;
    }

    private T? Child<T>(ref T? cache) where T : Component
    {
        if (cache is null || !cache.IsAlive) cache = SceneObject.GetComponentInChildren<T>(true);
        return cache;
    }

    public AudioSource? AudioSource => Own(ref mAudioSource);
    /// <summary>
    /// Comes from Camera.Main, not from this object; a living cached camera is kept even if
    /// Camera.Main later changes.
    /// </summary>
    public Camera? MainCamera { get { if (mMainCamera is null || !mMainCamera.IsAlive) mMainCamera = Camera.Main; return mMainCamera; } }
    public RectTransform? RectTransform => Own(ref mRectTransform);
    public KeyframeAnimator? Animator => Own(ref mAnimator);
    public SkeletonAnimation? Animation => Own(ref mAnimation);
    public Engine.Renderer? MeshRenderer => Own(ref mMeshRenderer);
    public Engine.Renderer? ChildMeshRenderer => Child(ref mChildMeshRenderer);
    public CanvasGroup? CanvasGroup => Own(ref mCanvasGroup);
    public Text? Text => Own(ref mText);
    public Text? ChildText => Child(ref mChildText);
    public Image? Image => Own(ref mImage);
    public Image? ChildImage => Child(ref mChildImage);
}
