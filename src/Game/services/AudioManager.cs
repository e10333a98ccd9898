/*
 * Plays music, effects, level sounds and mechanic sounds through audio sources that are assigned
 * from outside, except the level's own, which are created here for each level. Initialize hooks
 * the play and mute methods to game events, ad callbacks and the market and chest panels, and
 * OnDestroy unhooks them. Mechanic sounds take two steps: a mechanic's initialization puts a clip
 * on the looped or single source, and a later call plays that source. Level sounds must likewise
 * be created before they can be played by index. The mute flag is shared between the panels and
 * the creation of level sources, so either may come first.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>The clip of one mechanic kind, and whether it loops.</summary>
public sealed class MechanicSounds
{
    public MechanicTypes MechanicType;
    public AudioClip? AudioClip;
    /// <summary>
    /// Picks the source that receives the clip, looped or single; SetMechanicSound does not touch
    /// the source's own Loop setting.
    /// </summary>
    public bool IsLooped;
}

public enum SoundEffectNames
{
    Click = 0,
    /// <summary>
    /// Equals the number of names before it, so a new effect goes above it and raises it by one.
    /// </summary>
    TotalCount = 1,
}

/// <summary>
/// The one place that plays sound: music, effects, the level's own sounds and the active
/// mechanic's sounds. Settings are read at the moment of playing.
/// </summary>
public sealed class AudioManager : CustomBehaviour
{
    public AudioSource? sfxAudioSource;
    public AudioSource? musicAudioSource;
    public AudioSource? MechanicLoopedAudioSource;
    public AudioSource? MechanicSingleAudioSource;
    public AudioSource? MarketAudioSource;
    public AudioSource? ChestAudioSource;
    public AudioSource? MansionAudioSource;
    /// <summary>
    /// Index i holds the source for entry i of the current level's LevelAudioSources;
    /// PlayLevelSound relies on that order.
    /// </summary>
    public List<AudioSource> AudioSourceList = new();
    public List<MechanicSounds> MechanicSounds = new();
    public AudioClip?[] SoundClips = Array.Empty<AudioClip?>();
    [SerializeField] private AudioClip? _marketRandomShuffleClip;
    [SerializeField] private AudioClip? _marketRandomRewardClaimedClip;
    [SerializeField] private AudioClip? _defaultChestOpenedClip;
    [SerializeField] private AudioClip? _bestPrizeChestOpenedClip;
    [SerializeField] private AudioClip? _moneyBalloonPoppedClip;
    [SerializeField] private AudioClip? _mansionItemUnlockedClip;
    /// <summary>
    /// Indexed by the number of a GameSound. It is empty until SetEffectClips runs, and until then
    /// PlayEffect stays silent.
    /// </summary>
    private AudioClip?[] _effectClips = Array.Empty<AudioClip?>();
    private bool _isSfxEnabled;
    private bool _isMusicEnabled;
    private bool _isMechanicAudioPlaying;
    /// <summary>
    /// The mechanics SetMechanicSound is subscribed to. The list is kept because the current level
    /// may already be another one when the handlers have to come off.
    /// </summary>
    private readonly List<BaseMechanic> _mechanicsHeard = new();

    public bool IsMechanicAudioPlaying => _isMechanicAudioPlaying;
    /// <summary>
    /// Outlives the sources themselves, so sources created while a panel is open also start silent.
    /// </summary>
    private bool _levelSoundsMuted;
    public bool AreLevelSoundsMuted => _levelSoundsMuted;

    /// <summary>Scene data for the named effect clips.</summary>
    public void SetNamedClips(AudioClip? shuffle, AudioClip? claimed, AudioClip? chest, AudioClip? bestChest, AudioClip? balloon, AudioClip? mansionItem)
    {
        _marketRandomShuffleClip = shuffle;
        _marketRandomRewardClaimedClip = claimed;
        _defaultChestOpenedClip = chest;
        _bestPrizeChestOpenedClip = bestChest;
        _moneyBalloonPoppedClip = balloon;
        _mansionItemUnlockedClip = mansionItem;
    }

    /// <summary>Scene data: one clip per <see cref="GameSound"/>, by its number.</summary>
    public void SetEffectClips(AudioClip?[] clips) => _effectClips = clips;

    /// <summary>The sound of one player action or reward, over whatever plays; silent with sound effects off.</summary>
    public void PlayEffect(GameSound sound)
    {
        int i = (int)sound;
        // A number outside the array or an empty slot means no sound, not an error: with 3 clips,
        // sound number 3 is skipped.
        if (!PlayerData.IsSfxEnabled || sfxAudioSource is null || i < 0 || i >= _effectClips.Length || _effectClips[i] is not { } clip) return;
        sfxAudioSource.PlayOneShot(clip);
    }

    /// <summary>The sound of an action, from anywhere that has no manager at hand.</summary>
    public static void Play(GameSound sound) => GameManager.Instance?.AudioManager?.PlayEffect(sound);

    /// <summary>
    /// Hooks only the panels that exist at this moment, so the UI manager must already have its
    /// market and chest panels for them to mute the level.
    /// </summary>
    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        gameManager.EventManager.OnLevelStarted += InitializeLevelMechanicSounds;
        gameManager.EventManager.OnStartGame += PlayMusic;
        gameManager.EventManager.OnHintUsed += PlayHintSound;
        gameManager.EventManager.OnSpecialChapterFinished += PlayChapterEndSound;
        _isSfxEnabled = PlayerData.IsSfxEnabled;
        _isMusicEnabled = PlayerData.IsMusicEnabled;
        var sdk = EngineContext.Current.Sdk;
        sdk.AddAdOpenedListener(OnAdOpened);
        sdk.AddAdClosedListener(OnAdClosed);
        if (gameManager.UIManager?.MarketPanel is { } market)
        {
            market.OnShopPanelOpened += MuteLevelSounds;
            market.OnShopPanelClosed += UnmuteLevelSounds;
        }
        if (gameManager.UIManager?.ChestPanel is { } chest)
        {
            chest.OnChestPanelOpened += MuteLevelSounds;
            chest.OnChestPanelClosed += UnmuteLevelSounds;
        }
    }

    private void PlayHintSound() => PlayEffect(GameSound.Hint);
    private void PlayChapterEndSound() => PlayEffect(GameSound.ChapterEnd);

    /// <summary>
    /// Named methods rather than lambdas, because -= in OnDestroy removes a handler only if it is
    /// given the same method.
    /// </summary>
    private void MuteLevelSounds() => SetLevelSoundsMuted(true);
    private void UnmuteLevelSounds() => SetLevelSoundsMuted(false);

    /// <summary>
    /// Mirrors Initialize: a subscription added there needs its removal here, or the event would go
    /// on calling a destroyed manager.
    /// </summary>
    protected override void OnDestroy()
    {
        var sdk = EngineContext.Current.Sdk;
        sdk.RemoveAdOpenedListener(OnAdOpened);
        sdk.RemoveAdClosedListener(OnAdClosed);
        if (GameManager is { } gm)
        {
            gm.EventManager.OnStartGame -= PlayMusic;
            gm.EventManager.OnLevelStarted -= InitializeLevelMechanicSounds;
            gm.EventManager.OnHintUsed -= PlayHintSound;
            gm.EventManager.OnSpecialChapterFinished -= PlayChapterEndSound;
            if (gm.UIManager?.MarketPanel is { } market)
            {
                market.OnShopPanelOpened -= MuteLevelSounds;
                market.OnShopPanelClosed -= UnmuteLevelSounds;
            }
            if (gm.UIManager?.ChestPanel is { } chest)
            {
                chest.OnChestPanelOpened -= MuteLevelSounds;
                chest.OnChestPanelClosed -= UnmuteLevelSounds;
            }
        }
        // Stands outside the manager check because it needs only the list kept here.
        ForgetMechanics();
    }

    private static void OnAdOpened(AdUnitKind kind)
    {
        // Silences everything through the master volume, leaving the volumes of single sources and
        // the level mute as they were. Other ad kinds do not touch the sound.
        if (kind is AdUnitKind.RewardedVideo or AdUnitKind.Interstitial) EngineContext.Current.Audio.MasterVolume = 0f;
    }

    private static void OnAdClosed(AdUnitKind kind)
    {
        if (kind is AdUnitKind.RewardedVideo or AdUnitKind.Interstitial) EngineContext.Current.Audio.MasterVolume = 1f;
    }

    public void PlayMusic()
    {
        // With music off this starts nothing, but it does not stop music that is already playing;
        // that takes StopMusic.
        if (PlayerData.IsMusicEnabled) musicAudioSource?.Play();
    }

    public void StopMusic() => musicAudioSource?.Stop();

    public void PlaySfxSound(int sfxId)
    {
        if (!PlayerData.IsSfxEnabled || sfxAudioSource is null) return;
        if (sfxId < 0 || sfxId >= SoundClips.Length || SoundClips[sfxId] is not { } clip) return;
        sfxAudioSource.PlayOneShot(clip);
    }

    public void PlaySound(int sfxId)
    {
        if (!_isSfxEnabled || sfxAudioSource is null) return;
        if (sfxId < 0 || sfxId >= SoundClips.Length || SoundClips[sfxId] is not { } clip) return;
        sfxAudioSource.PlayOneShot(clip);
    }

    public void CreateAudioSourceForLevelAudios()
    {
        // Runs before the early return, so a level without sounds also loses the previous level's
        // sources.
        RemoveExistingAudioSources();
        var sounds = GameManager?.LevelManager?.CurrentLevel?.LevelAudioSources;
        if (sounds is null || sounds.Count == 0) return;
        foreach (var s in sounds)
        {
            var o = new SceneObject("LevelSound " + AudioSourceList.Count, Transform);
            var src = o.AddComponent<AudioSource>();
            if (sfxAudioSource is not null)
            {
                src.Volume = sfxAudioSource.Volume;
                src.Loop = sfxAudioSource.Loop;
            }
            src.Clip = s.AudioClip;
            // a panel that opened at this level's start muted the level before its sources existed
            if (_levelSoundsMuted) src.Volume = 0f;
            AudioSourceList.Add(src);
        }
    }

    public void RemoveExistingAudioSources()
    {
        // Each source has a scene object of its own, so the whole object goes. One that is already
        // destroyed is skipped.
        foreach (var s in AudioSourceList) if (s.IsAlive) SceneObject.Destroy(s.SceneObject);
        AudioSourceList.Clear();
    }

    public void PlayLevelSound(int index)
    {
        if (!PlayerData.IsSfxEnabled) return;
        if (index >= 0 && index < AudioSourceList.Count) AudioSourceList[index].Play();
    }

    /// <summary>Mutes or restores only the level's own sounds (panels over the level).</summary>
    public void SetLevelSoundsMuted(bool muted)
    {
        _levelSoundsMuted = muted;
        foreach (var s in AudioSourceList) s.Volume = muted ? 0f : 1f;
    }

    public void InitializeLevelMechanicSounds()
    {
        _isMechanicAudioPlaying = false;
        MechanicLoopedAudioSource?.Stop();
        // Must come before the null check and the new subscriptions: the old level's mechanics are
        // released even when there is no current level, and a mechanic met twice is not subscribed
        // twice.
        ForgetMechanics();
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is null) return;
        foreach (var m in level.LevelMechanics)
        {
            m.OnMechanicInitialized += SetMechanicSound;
            _mechanicsHeard.Add(m);
        }
    }

    private void ForgetMechanics()
    {
        foreach (var m in _mechanicsHeard) m.OnMechanicInitialized -= SetMechanicSound;
        _mechanicsHeard.Clear();
    }

    public void SetMechanicSound(MechanicTypes mechanicType)
    {
        // Does not stop at the first match: a type with one looped and one single entry fills both
        // sources, and of two looped entries the later one wins.
        foreach (var s in MechanicSounds)
        {
            if (s.MechanicType != mechanicType) continue;
            var target = s.IsLooped ? MechanicLoopedAudioSource : MechanicSingleAudioSource;
            if (target is not null) target.Clip = s.AudioClip;
        }
    }

    public void PlayLoopedMechanicSound()
    {
        if (!PlayerData.IsSfxEnabled || MechanicLoopedAudioSource is null) return;
        MechanicLoopedAudioSource.Play();
        // Set only when the loop was really started, so it stays unchanged with effects off or
        // without a source.
        _isMechanicAudioPlaying = true;
    }

    public void StopLoopedMechanicSound()
    {
        MechanicLoopedAudioSource?.Stop();
        _isMechanicAudioPlaying = false;
    }

    public void PlaySingleMechanicSound()
    {
        if (PlayerData.IsSfxEnabled) MechanicSingleAudioSource?.Play();
    }

    /// <summary>
    /// Puts the clip on the source itself, so sounds sharing a source replace each other's clip. A
    /// null volume keeps whatever the source has.
    /// </summary>
    private static void PlayOn(AudioSource? source, AudioClip? clip, float? volume)
    {
        if (!PlayerData.IsSfxEnabled || source is null) return;
        source.Clip = clip;
        if (volume is float v) source.Volume = v;
        source.Play();
    }

    /// <summary>
    /// Both market sounds state their volume because they share a source: after a claim at 0.5, a
    /// shuffle without its own 1 would also play at 0.5.
    /// </summary>
    public void PlayMarketRandomShuffleSound() => PlayOn(MarketAudioSource, _marketRandomShuffleClip, 1f);
    public void PlayMarketRandomItemClaimedSound() => PlayOn(MarketAudioSource, _marketRandomRewardClaimedClip, 0.5f);
    public void PlayDefaultChestOpenedSound() => PlayOn(ChestAudioSource, _defaultChestOpenedClip, null);
    public void PlayBestPrizeChestOpenedSound() => PlayOn(ChestAudioSource, _bestPrizeChestOpenedClip, null);
    public void PlayMoneyBalloonPoppedSound() => PlayOn(MansionAudioSource, _moneyBalloonPoppedClip, null);
    public void PlayMansionItemPurchasedSound() => PlayOn(MansionAudioSource, _mansionItemUnlockedClip, null);
}
