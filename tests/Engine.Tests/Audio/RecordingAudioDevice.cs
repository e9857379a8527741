/*
 * Stands in for a sound device so that tests can check what was asked of it. CreateVoice makes a
 * new Voice on each call and keeps it in Voices in creation order; the voice plays nothing and
 * only notes its calls and settings.
 */
using Engine;

namespace Engine.Tests.Audio;

/// <summary>A sound device that records what the sources ask of their voices.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public List<Voice> Voices { get; } = new();

    public string Name => "Recording";
    public bool IsAvailable => true;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        var voice = new Voice(clip);
        Voices.Add(voice);
        return voice;
    }

    public void Update() { }
    public void Dispose() { }

    public sealed class Voice : IAudioVoice
    {
        public Voice(AudioClip clip) => Clip = clip;

        public AudioClip Clip { get; }
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Starts at -1, which tells a volume never set from one set to 0.
        /// </summary>
        public float LastVolume { get; private set; } = -1;
        public bool Looping { get; private set; }
        public bool Disposed { get; private set; }

        /// <summary>
        /// Keeps up to three decimals, so 2 gives "play 2".
        /// </summary>
        public void Play(double seconds) => Calls.Add($"play {seconds:0.###}");
        public void Stop() => Calls.Add("stop");
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        public float Volume { set => LastVolume = value; }
        public bool Loop { set => Looping = value; }
        public void Dispose() => Disposed = true;
    }
}
