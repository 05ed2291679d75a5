namespace Coinstrike.Content;

/// <summary>One row of heroes.json; the "click" row describes the tap.</summary>
public sealed record HeroRow(
    string Id,
    string Name,
    string Pic,
    int AvailabelInLevel,
    float CickPerSeconds,
    float CoefPower,
    float CoefPrice,
    float ClickCoefUpgrade);

/// <summary>An ordinary enemy of a land, or a boss template. Tint is "#RRGGBB".</summary>
public sealed record EnemyRow(string Name, string Sprite, string Tint);

/// <summary>Colours are "#RRGGBB".</summary>
public sealed record WorldLook(string Background, string Fog, float FogDensity, string Terrain);

public sealed record LandRow(
    string Name,
    string Pic,
    WorldLook Look,
    IReadOnlyList<string> Props,
    IReadOnlyList<EnemyRow> Enemies);

public sealed record SpellRow(
    string Id,
    string Name,
    string Description,
    string Pic,
    int StartFromLevel,
    bool BossOnly);

public sealed record RankRow(string Pic);

/// <summary>All tables, in file order. Heroes keep the file order, so the "click" row is wherever the file puts it.</summary>
public sealed record GameContent(
    IReadOnlyList<HeroRow> Heroes,
    IReadOnlyList<LandRow> Lands,
    IReadOnlyList<EnemyRow> Bosses,
    IReadOnlyList<SpellRow> Spells,
    IReadOnlyList<string> PrefixName,
    IReadOnlyList<string> PrefixLand,
    IReadOnlyList<RankRow> Ranks,
    int CountStages,
    int TotalEnemyInWave);

/// <summary>The language table: key → language code → text, and beside it key → grammar field ("FR.tag", "DE.f") → value.</summary>
public sealed record LanguageTable(
    IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Texts,
    IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Grammar);
