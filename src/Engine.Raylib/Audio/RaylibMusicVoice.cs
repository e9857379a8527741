/*
 * Plays a clip as a Raylib music stream that decodes from native memory this voice owns. Create
 * copies the file bytes and opens the stream, Update must then be called regularly to refill its
 * buffers, and Dispose releases both and reports back through the forget callback.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A streamed clip (music): decoded a little at a time from its own unmanaged copy of the file,
/// which must stay in place for as long as the stream plays.
/// </summary>
internal sealed unsafe class RaylibMusicVoice : IRaylibVoice
{
    private readonly Action<IRaylibVoice> m_Forget;
    private readonly byte* m_Data;
    private Music m_Music;
    private bool m_Disposed;

    private RaylibMusicVoice(Music music, byte* data, Action<IRaylibVoice> forget)
    {
        m_Music = music;
        m_Data = data;
        m_Forget = forget;
    }

    public static RaylibMusicVoice? Create(AudioClip clip, Action<IRaylibVoice> forget)
    {
        // Native memory does not move under the garbage collector, so the decoder's pointer stays
        // good between calls. Asking for at least one byte keeps an empty clip from requesting a
        // zero-sized block.
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, clip.Data.Length));
        clip.Data.AsSpan().CopyTo(new Span<byte>(data, clip.Data.Length));
        var type = Encoding.ASCII.GetBytes(RaylibAudioFormats.Extension(clip.Format) + "\0");
        Music music;
        fixed (byte* typeName = type)
            music = RL.LoadMusicStreamFromMemory((sbyte*)typeName, data, clip.Data.Length);
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            return null;
        }
        return new RaylibMusicVoice(music, data, forget);
    }

    public float Volume
    {
        set => RL.SetMusicVolume(m_Music, value);
    }

    public bool Loop
    {
        // Looping is a field of the struct passed to each Raylib call, so m_Music cannot be
        // readonly.
        set => m_Music.Looping = value;
    }

    public void Play(double seconds)
    {
        RL.PlayMusicStream(m_Music);
        if (seconds > 0)
            RL.SeekMusicStream(m_Music, (float)seconds);
    }

    public void Stop() => RL.StopMusicStream(m_Music);

    public void Pause() => RL.PauseMusicStream(m_Music);

    public void Resume() => RL.ResumeMusicStream(m_Music);

    public void Update() => RL.UpdateMusicStream(m_Music);

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        RL.StopMusicStream(m_Music);
        RL.UnloadMusicStream(m_Music);
        // The stream reads from this block, so it is freed only after the unload.
        NativeMemory.Free(m_Data);
        m_Forget(this);
    }
}
