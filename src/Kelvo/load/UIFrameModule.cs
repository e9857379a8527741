namespace Kelvo.Module;

/// <summary>
/// Connects the atlas module to the UI layer's registry: at start its padding table and sprite
/// operations, at login load the emoji directory. The atlas module registers through here once it exists.
/// </summary>
public sealed class UIFrameModule : ModuleSingleton<UIFrameModule>
{
}
