/*
 * Lets the player switch sound, music and vibration, change the language and read the privacy
 * text. The choices live in PlayerData: a toggle flips the stored value and then redraws its
 * image, and OpenPanel redraws all three images from the stored values. Initialize registers
 * ShowPrivacyText as the Sdk's page fallback, so the privacy button reaches the in-game page
 * through the Sdk and not by a direct call.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Sound, music and vibration switches, stored at once, and the privacy page.</summary>
public sealed class SettingsPanel : UIPanel
{
    [SerializeField] internal Button? _settingsButton;
    [SerializeField] internal Image? _hapticToggle;
    [SerializeField] internal Image? _musicToggle;
    [SerializeField] internal Image? _sfxToggle;
    [SerializeField] internal Sprite? _toggleOffImage;
    [SerializeField] internal Sprite? _toggleOnImage;
    [SerializeField] internal SceneObject? _buttonGroup;
    [SerializeField] internal float _buttonGroupPosY;
    [SerializeField] internal SceneObject? _privacyPage;
    [SerializeField] internal Text? _privacyText;
    [SerializeField] internal Button? _languageButton;
    private bool _isHapticsEnabled = true;

    public SceneObject? PrivacyPage => _privacyPage;
    public Text? PrivacyText => _privacyText;

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        _privacyPage?.SetActive(false);
        // with no program to open the page, its text is read here
        if (_privacyPage is not null) EngineContext.Current.Sdk.PageFallback = ShowPrivacyText;
    }

    public void ShowPrivacyText(string text)
    {
        // the page's own heading is the panel's title
        const string heading = "Privacy\n";
        // Only a heading at the very start is cut, so "Privacy\nWe store" becomes "We store" and a
        // text without it passes unchanged.
        if (text.StartsWith(heading, StringComparison.Ordinal)) text = text[heading.Length..];
        // the page is written in English; the table carries it in the player's language
        if (_privacyText is not null)
        {
            // When the table has the key, the text passed in is not shown at all.
            if (EngineContext.Current.Strings.Has(PrivacyKey)) _privacyText.SetKey(PrivacyKey);
            else _privacyText.Value = text.Replace("\n", "\n\n", StringComparison.Ordinal); // a blank line between paragraphs
        }
        _privacyPage?.SetActive(true);
    }

    public const string PrivacyKey = "privacy.text";

    public Button? LanguageButton => _languageButton;

    /// <summary>The next language of the table, stored so it wins over the system's at the next start.</summary>
    public void NextLanguage()
    {
        var strings = EngineContext.Current.Strings;
        // Sorting fixes the order of the cycle, so repeated presses visit the languages in turn
        // whatever order the table lists them in.
        var all = strings.Languages.Order(StringComparer.Ordinal).ToList();
        // An empty list would make the remainder below divide by zero.
        if (all.Count == 0) return;
        int at = all.IndexOf(strings.Language);
        // With de, en and fr, the step from fr is (2 + 1) % 3 = 0, back to de. A current language
        // missing from the list has index -1, so the cycle starts at the first entry.
        var next = all[(at + 1) % all.Count];
        strings.SetLanguage(next);
        // The value is read back from the table, so what is stored is the language the table
        // reports after the change.
        PlayerData.Language = strings.Language;
    }

    public void ClosePrivacyText() => _privacyPage?.SetActive(false);

    public Image? SfxToggle => _sfxToggle;
    public Image? MusicToggle => _musicToggle;
    public Image? HapticToggle => _hapticToggle;
    public Sprite? OnFace => _toggleOnImage;
    public Sprite? OffFace => _toggleOffImage;

    /// <summary>
    /// Only refreshes the switch images; making the panel visible is left to ShowPanel. The button
    /// argument is ignored.
    /// </summary>
    public void OpenPanel(Button? settingsButton)
    {
        _ = settingsButton;
        Face(_sfxToggle, PlayerData.IsSfxEnabled);
        Face(_musicToggle, PlayerData.IsMusicEnabled);
        Face(_hapticToggle, PlayerData.IsHapticsEnabled);
    }

    /// <summary>
    /// Closes the privacy page, so it is not still open at the next visit. The panel itself is not
    /// hidden here.
    /// </summary>
    public void CloseSettings(Button? settingsButton)
    {
        _ = settingsButton;
        ClosePrivacyText();
    }

    private void Face(Image? image, bool on)
    {
        if (image is not null) image.Sprite = on ? _toggleOnImage : _toggleOffImage;
    }

    public void ToggleSfxAudio()
    {
        bool on = !PlayerData.IsSfxEnabled;
        PlayerData.IsSfxEnabled = on;
        Face(_sfxToggle, on);
    }

    public void ToggleMusicAudio()
    {
        bool on = !PlayerData.IsMusicEnabled;
        PlayerData.IsMusicEnabled = on;
        // The stored flag alone does not change what is playing in this method, so the
        // AudioManager is told as well. Without one, the setting and the image still change.
        if (on) GameManager?.AudioManager?.PlayMusic();
        else GameManager?.AudioManager?.StopMusic();
        Face(_musicToggle, on);
    }

    public void ToggleHaptics()
    {
        bool on = !PlayerData.IsHapticsEnabled;
        PlayerData.IsHapticsEnabled = on;
        _isHapticsEnabled = on;
        Face(_hapticToggle, on);
    }

    public void PrivacyPolicyButtonClicked() => EngineContext.Current.Sdk.OpenPrivacyPolicy();
}
