using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>A marker that animation content hangs its bools on; it has no behaviour.</summary>
public sealed class AnimatorBool : Component
{
}
