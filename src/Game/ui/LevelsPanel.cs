using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>One place on the levels screen: a solved level's opening frame and prompt.</summary>
public sealed class LevelCell
{
    public SceneObject? Root;
    public CustomButton? Button;
    public Image? Thumbnail;
    public Text? Prompt;
    public int Level;
}

/// <summary>
/// Every level the player has solved, a page at a time, each with its opening frame and prompt;
/// a tap plays it again. The level under the screen is frozen while it is open.
/// </summary>
public sealed class LevelsPanel : UIPanel
{
    public const string TitleText = "Solved levels";
    public const string EmptyText = "Levels you solve wait here to be played again.";
    public const string BackText = "Back to my level";

    [SerializeField] internal List<LevelCell> _cells = new();
    [SerializeField] internal CustomButton? _previousButton, _nextButton, _closeButton, _backButton;
    [SerializeField] internal Text? _pageText, _emptyText;
    [SerializeField] internal Sprite? _placeholder;
    private readonly List<int> _levels = new();
    private int _page;

    /// <summary>The solved levels in the order shown, the latest first.</summary>
    public IReadOnlyList<int> Levels => _levels;
    public IReadOnlyList<LevelCell> Cells => _cells;
    public int Page => _page;
    public int PageCount => Math.Max(1, (_levels.Count + _cells.Count - 1) / Math.Max(1, _cells.Count));
    public CustomButton? PreviousButton => _previousButton;
    public CustomButton? NextButton => _nextButton;
    public CustomButton? BackButton => _backButton;
    public CustomButton? CloseButton => _closeButton;
    public Sprite? Placeholder => _placeholder;
    /// <summary>The HUD's button that opens this screen.</summary>
    public CustomButton? HudButton { get; internal set; }

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        IsInputDisabledOnOpen = true;
        IsMechanicAudioDisabledOnOpen = true;
        PlaysOpenCloseSound = true;
        _previousButton?.AddListener(() => ShowPage(_page - 1));
        _nextButton?.AddListener(() => ShowPage(_page + 1));
        _closeButton?.AddListener(Close);
        _backButton?.AddListener(BackToOwnLevel);
        foreach (var cell in _cells)
        {
            var c = cell;
            c.Button?.AddListener(() => Play(c.Level));
        }
    }

    /// <summary>Opens on the first page: the levels solved last come first.</summary>
    public void Open()
    {
        if (IsShown) return;
        _levels.Clear();
        _levels.AddRange(SolvedLevels.Read());
        _levels.Reverse();
        ShowPanel();
        ShowPage(0);
    }

    public void Close()
    {
        if (!IsShown) return;
        HidePanel();
        foreach (var cell in _cells) if (cell.Thumbnail is { } t) t.Sprite = null; // the pictures go with the page
    }

    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, PageCount - 1);
        int first = _page * _cells.Count;
        for (int i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            int k = first + i;
            bool used = k < _levels.Count;
            cell.Root?.SetActive(used);
            cell.Level = used ? _levels[k] : 0;
            if (!used) continue;
            if (cell.Thumbnail is { } thumb) thumb.Sprite = LevelThumbnails.Load(cell.Level) ?? _placeholder;
            if (cell.Prompt is { } prompt) prompt.SetKey(InGamePanel.PromptKey("Level" + cell.Level.ToString(CultureInfo.InvariantCulture)), PromptOf(cell.Level));
        }
        _pageText?.SetKey("levels.page", ("page", _page + 1), ("pages", PageCount));
        _previousButton?.SceneObject.SetActive(_page > 0);
        _nextButton?.SceneObject.SetActive(_page < PageCount - 1);
        _emptyText?.SceneObject.SetActive(_levels.Count == 0);
        _backButton?.SceneObject.SetActive(GameManager?.LevelManager is { IsReplaying: true });
    }

    private static string PromptOf(int level)
    {
        try { return ContentStore.Current.Load("Levels/Level" + level.ToString(CultureInfo.InvariantCulture)).RootText("LevelBehaviour", "_levelPrompt") ?? ""; }
        catch (TemplateException) { return ""; }
    }

    private void Play(int level)
    {
        if (level <= 0) return;
        Close();
        GameManager?.LevelManager?.StartReplay(level);
    }

    private void BackToOwnLevel()
    {
        Close();
        GameManager?.LevelManager?.EndReplay();
    }
}

/// <summary>The HUD's levels button is there while a level is played and not yet ended.</summary>
public sealed class LevelsButton : Component
{
    public SceneObject? Button;

    protected override void Update()
    {
        if (Button is null) return;
        bool playing = GameManager.Instance?.LevelManager?.CurrentLevel is { IsAlive: true, IsLevelEnded: false };
        if (Button.ActiveSelf != playing) Button.SetActive(playing);
    }
}
