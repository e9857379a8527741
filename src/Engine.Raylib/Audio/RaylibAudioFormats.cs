using Engine;

namespace Engine.Raylib;

/// <summary>The file-type names Raylib's decoders are chosen by.</summary>
internal static class RaylibAudioFormats
{
    public static string Extension(AudioClipFormat format) => format == AudioClipFormat.Ogg ? ".ogg" : ".wav";
}
