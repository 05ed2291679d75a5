using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>Scope of the hero table's record.</summary>
public static class HeroesMap
{
    public sealed class Hero
    {
        public string id = "";
        public string name = "";
        public Sprite? pic;
        public int availabelInLevel;
        public float cickPerSeconds;
        public float coefPower;
        public float coefPrice;
        public float clickCoefUpgrade = 1f;
        public List<double> prices = new();
    }
}

/// <summary>Scope of the land table's record.</summary>
public static class LandMap
{
    public sealed class Land
    {
        public string name = "";
        public Sprite? pic;
        public Template[] enemies = Array.Empty<Template>();
    }
}

/// <summary>Scope of the spell table's record.</summary>
public static class MagicMap
{
    public sealed class Magic
    {
        public string name = "";
        public string id = "";
        public string description = "";
        public Sprite? pic;
        public int startFromLevel;
        public bool bossOnly;
    }
}

/// <summary>Scope of the enemy pattern record (carried, not read).</summary>
public static class EnemiesMap
{
    public sealed class Pattern
    {
        public Template[] enemies = Array.Empty<Template>();
    }
}
