using Engine;

namespace Engine.Raylib;

/// <summary>A voice the Raylib device updates once a frame.</summary>
internal interface IRaylibVoice : IAudioVoice
{
    void Update();
}
