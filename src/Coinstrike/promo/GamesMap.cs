using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>The maker's games the local promo card rotates through, as the editor fills them.</summary>
public static class GamesMap
{
    public sealed class GamesEntry
    {
        public bool isNameEnable;
        /// <summary>Key of the game's name in the language table.</summary>
        public string name = "";
        /// <summary>Key of the card's line about the game.</summary>
        public string line = "";
        public string id_ios = "";
        public string id_android = "";
        public Sprite? image;
        public Color color = Color.white;
    }
}
