/*
 * Puts the picked background's in-game sprite on SpriteRenderer, first from the catalogue in
 * Initialize and then each time the market controller raises OnItemEquipped.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>Shows the worn background skin on the picture drawn with every level.</summary>
public sealed class MaskMain : CustomBehaviour
{
    public SpriteRenderer? SpriteRenderer;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        var market = gameManager.MarketController;
        if (market is null) return;
        // With no picked background the renderer keeps the sprite it has, and the subscription
        // below is still made.
        var picked = market.CurrentMarketDataContainer.ItemDatas.Find(x => x.ItemType == ItemType.Background && x.IsPicked);
        if (picked is not null && SpriteRenderer is not null) SpriteRenderer.Sprite = picked.InGameSprite;
        market.OnItemEquipped += ItemEquipped;
    }

    public void ItemEquipped(ItemData iItemData)
    {
        if (iItemData.ItemType == ItemType.Background && SpriteRenderer is not null) SpriteRenderer.Sprite = iItemData.InGameSprite;
    }
}
