/*
 * Turns a press on the key into stored progress: the current level's entry is marked as gathered,
 * the object is hidden and the key count rises by one. Initialize has to come first, because the
 * key list, sound and panel are reached through the game manager and are skipped without it.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>The key placed in a level that carries one: tapping it collects it.</summary>
public sealed class BonusKeyUtility : Component
{
    private GameManager? _gameManager;

    public void Initialize(GameManager gameManager) => _gameManager = gameManager;

    protected override void OnPointerPressed()
    {
        var chests = _gameManager?.ChestDataManager;
        if (chests?.CurrentLevelKeyDataContainer is { } keys)
        {
            int level = PlayerData.CurrentLevelId;
            var entry = keys.LevelKeyData.Find(k => k.LevelID == level);
            if (entry is not null) entry.IsKeyGathered = true;
            chests.SaveLevelKeyDataToJson(keys);
        }
        SceneObject.SetActive(false);
        _gameManager?.AudioManager?.PlayEffect(GameSound.Key);
        // The count rises even when no entry was found above, and stops at int.MaxValue.
        PlayerData.CurrentKeyCount = Saturating.Add(PlayerData.CurrentKeyCount, 1);
        var panel = _gameManager?.UIManager?.InGamePanel;
        panel?.UpdateCurrentKeyAmount();
        panel?.StartKeyFrameAnim();
    }
}
