using Engine;

namespace Kelvo.Tests.Load;

/// <summary>A component pointing at a sprite, for templates that refer into another bundle.</summary>
public sealed class SpriteHolder : Component
{
    public Sprite? sprite;
}
