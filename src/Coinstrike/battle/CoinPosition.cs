using Coinstrike.Platform;

namespace Coinstrike.Battle;

/// <summary>Marks the child of an enemy where hit effects, numbers and coin flights start.</summary>
public sealed class CoinPosition : Component
{
}
