using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>Scope of the gift table's record.</summary>
public static class AdsGiftMap
{
    /// <summary>A gift by name and the handlers that grant it, bound by content.</summary>
    public sealed class AdsGiftEntry
    {
        public string Name = "";
        public readonly EventList giftEvent = new();
    }
}
