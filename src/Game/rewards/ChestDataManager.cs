/*
 * Holds working copies of the key levels and chest events, parsed from the JSON text in
 * PlayerData, and answers from them whether the level has a key and which chest event is current.
 * Configure has to come before Initialize, because its defaults are what a first start stores,
 * what replaces an unreadable record and where pictures are taken from. Saving writes the text and
 * then loads it back, so both paths end in the same load methods. Callers get live objects from
 * the working copies, and changing one does not by itself change the stored text.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// Owns the key levels and the chest events: written from the defaults on the first start,
/// afterwards the stored records are the truth (pictures always come from the defaults).
/// </summary>
public sealed class ChestDataManager : CustomBehaviour
{
    public Template? BonusKeyTemplate;
    [SerializeField] private LevelKeyDataContainer _levelKeyDataContainer = new();
    [SerializeField] private ChestEventContainer _chestDataContainer = new();
    /// <summary>
    /// The working copies stay null until a load has succeeded, hence the null checks in the
    /// methods that read them.
    /// </summary>
    private LevelKeyDataContainer? _currentLevelKeyDataContainer;
    private ChestEventContainer? _currentChestEventContainer;

    public LevelKeyDataContainer? CurrentLevelKeyDataContainer => _currentLevelKeyDataContainer;
    public ChestEventContainer? CurrentChestEventContainer => _currentChestEventContainer;

    /// <summary>Scene data: the default records and the key that levels place.</summary>
    public void Configure(LevelKeyDataContainer keys, ChestEventContainer chests, Template? bonusKey)
    {
        _levelKeyDataContainer = keys;
        _chestDataContainer = chests;
        BonusKeyTemplate = bonusKey;
    }

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        CheckForFirstTimeInitialization();
    }

    public void CheckForFirstTimeInitialization()
    {
        // Empty text counts as a first start, and ClearKeyAndChestData leaves the records in that
        // same state.
        if (string.IsNullOrEmpty(PlayerData.LevelKeyData)) SaveLevelKeyDataToJson(_levelKeyDataContainer);
        else LoadLevelKeyData();
        if (string.IsNullOrEmpty(PlayerData.ChestData)) SaveChestDataContainerToJson(_chestDataContainer);
        else LoadChestData();
    }

    public void SaveLevelKeyDataToJson(LevelKeyDataContainer levelKeyDataContainer)
    {
        PlayerData.LevelKeyData = JsonUtility.ToJson(levelKeyDataContainer);
        // Loading the text back makes a working copy apart from the argument, so gathered keys do
        // not alter the defaults.
        LoadLevelKeyData();
    }

    public void SaveChestDataContainerToJson(ChestEventContainer chestEventContainer)
    {
        PlayerData.ChestData = JsonUtility.ToJson(chestEventContainer);
        LoadChestData();
    }

    private void LoadLevelKeyData()
    {
        string text = PlayerData.LevelKeyData;
        if (string.IsNullOrEmpty(text)) return;
        if (JsonUtility.TryFromJson<LevelKeyDataContainer>(text, out var parsed, out var error) && parsed is not null)
        {
            _currentLevelKeyDataContainer = parsed;
            return;
        }
        // The unreadable text is handed over together with its error before the next line
        // overwrites it with the defaults.
        BadRecord.Keep("LevelKeyData", text, error);
        PlayerData.LevelKeyData = JsonUtility.ToJson(_levelKeyDataContainer);
        JsonUtility.TryFromJson(PlayerData.LevelKeyData, out _currentLevelKeyDataContainer, out _);
    }

    private void LoadChestData()
    {
        string text = PlayerData.ChestData;
        if (string.IsNullOrEmpty(text)) return;
        if (!JsonUtility.TryFromJson<ChestEventContainer>(text, out var parsed, out var error) || parsed is null)
        {
            BadRecord.Keep("ChestData", text, error);
            text = PlayerData.ChestData = JsonUtility.ToJson(_chestDataContainer);
            JsonUtility.TryFromJson(text, out parsed, out _);
            // If even the defaults cannot be read back, the earlier working copy stays in use.
            if (parsed is null) return;
        }
        // pictures always come from the defaults
        for (int i = 0; i < parsed.ChestEventList.Count && i < _chestDataContainer.ChestEventList.Count; i++)
        {
            // Stored events and prize rows are matched to the defaults by position, so reordering
            // the defaults would give stored rows the wrong pictures. Events past the end of the
            // defaults are left as parsed.
            var ev = parsed.ChestEventList[i];
            var def = _chestDataContainer.ChestEventList[i];
            ev.TopPrizeImage = def.TopPrizeImage;
            for (int j = 0; j < ev.ChestPrizeDatas.Count && j < def.ChestPrizeDatas.Count; j++)
                ev.ChestPrizeDatas[j].GrantedImage = def.ChestPrizeDatas[j].GrantedImage;
            // a stored picture reference dies with the run: an opened chest takes the picture of its prize row
            foreach (var opened in ev.UnlockedChestPrizes)
                opened.GrantedImage = opened.IsTopPrize ? ev.TopPrizeImage : PictureOf(ev, opened.PrizeAmount);
        }
        // Replaces the whole object graph, so an event fetched before a reload is no longer the
        // current one.
        _currentChestEventContainer = parsed;
    }

    private static Sprite? PictureOf(ChestEvent ev, int amount)
    {
        // The first row with the amount wins: with amounts 50, 100 and 100, an opened 100 takes
        // the second row's picture. An amount no longer in the table falls back to the first row.
        foreach (var p in ev.ChestPrizeDatas) if (p.PrizeAmount == amount) return p.GrantedImage;
        return ev.ChestPrizeDatas.Count > 0 ? ev.ChestPrizeDatas[0].GrantedImage : null;
    }

    /// <summary>
    /// Adds to the working copy only and writes nothing to PlayerData. The list holds the very
    /// object passed in, so later changes to that prize show here too; with no current event
    /// nothing is added.
    /// </summary>
    public void SaveUnlockedChestData(ChestPrizeData chestPrizeData) => GetCurrentChestEventData()?.UnlockedChestPrizes.Add(chestPrizeData);

    public bool IsCurrentLevelHasKey()
    {
        int level = PlayerData.CurrentLevelId;
        var entry = _currentLevelKeyDataContainer?.LevelKeyData.Find(k => k.LevelID == level);
        // A level without an entry has no key, and one whose key was gathered no longer counts as
        // having one.
        return entry is not null && !entry.IsKeyGathered;
    }

    public ChestEvent? GetCurrentChestEventData()
    {
        var list = _currentChestEventContainer?.ChestEventList;
        int id = PlayerData.CurrentChestID;
        // The chest id is an index into the list: with three events, 0 to 2 give an event and 3
        // gives null, which ChestClaimManager takes as no chests to offer.
        return list is not null && id >= 0 && id < list.Count ? list[id] : null;
    }

    public ChestEventContainer? GetCurrentChestDataContainer() => _currentChestEventContainer;

    public void ClearKeyAndChestData()
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        // Only the stored values are reset; the working copies stay in memory until
        // CheckForFirstTimeInitialization runs again and writes the defaults.
        PlayerData.ChestData = "";
        PlayerData.LevelKeyData = "";
        PlayerData.CurrentKeyCount = 0;
    }
}
