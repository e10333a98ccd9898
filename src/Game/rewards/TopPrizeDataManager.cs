/*
 * Holds one top prize in memory and mirrors it as JSON in PlayerData. Initialize loads it, and the
 * set and clear methods change the field and save at once.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>The top prize last won from a chest and not yet seen in the market ("TopPrizeData").</summary>
public sealed class TopPrizeDataManager : CustomBehaviour
{
    private TopPrizeData? _topPrizeData;

    public TopPrizeData? TopPrizeData => _topPrizeData;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        _topPrizeData = null;
        string text = PlayerData.TopPrizeData;
        if (string.IsNullOrEmpty(text)) return;
        if (JsonUtility.TryFromJson<TopPrizeData>(text, out var parsed, out var error) && parsed is not null)
        {
            _topPrizeData = parsed;
            return;
        }
        // The unreadable text is handed over before the stored value is overwritten on the next
        // line, which would otherwise lose it.
        BadRecord.Keep("TopPrizeData", text, error);
        PlayerData.TopPrizeData = "";
    }

    public void SetCurrentTopPrizeData(int type, int id)
    {
        _topPrizeData = new TopPrizeData { Type = type, Id = id };
        SaveTopPrizeDataToJson();
    }

    /// <summary>
    /// Writes whatever the field holds, so callers change the field first; otherwise the old prize
    /// would come back at the next Initialize.
    /// </summary>
    public void SaveTopPrizeDataToJson() => PlayerData.TopPrizeData = _topPrizeData is null ? "" : JsonUtility.ToJson(_topPrizeData);

    /// <summary>The market was opened: the prize has been seen.</summary>
    public void ClearCurrentTopPrizeData()
    {
        _topPrizeData = null;
        SaveTopPrizeDataToJson();
    }
}
