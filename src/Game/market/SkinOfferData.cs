namespace QuorlaneStudio.Scripts.Market;

/// <summary>At this level a skin of this kind is lent for the level.</summary>
public sealed class SkinOfferData
{
    public int OfferPopupLevel;
    public ItemType ItemTypeToOffer;
}
