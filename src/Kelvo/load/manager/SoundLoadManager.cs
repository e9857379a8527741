using Engine;
using Kelvo.Module;

namespace Kelvo.Load.Manager;

/// <summary>
/// Sound effects from the "sound" bundle (read into a pool at start and at every hot reload), music
/// from one bundle per track ("music_" + name), and voices from the "voice" bundle, kept open.
/// </summary>
public sealed class SoundLoadManager : Singleton<SoundLoadManager>
{
    private LoadModule? m_LoadModule;
    private SoundPool m_SoundPool = new();
    private AssetBundle? m_VoiceBundle;

    public SoundPool Pool => m_SoundPool;

    public void Init(LoadModule loadModule)
    {
        m_LoadModule = loadModule;
        InitSound();
    }

    public void InitSound()
    {
        m_SoundPool = new SoundPool();
        if (m_LoadModule?.LoadAssetBundleDirect(KelvoConfig.SOUND_PACKAGE).ResultObject is AssetBundle bundle)
        {
            foreach (var clip in bundle.LoadAllAssets<AudioClip>())
                m_SoundPool.Add(clip.Name, clip);
            bundle.Unload(false);
        }
        m_VoiceBundle?.Unload(false);
        m_VoiceBundle = null;
    }

    public AudioClip? LoadSound(string fileName) => m_SoundPool.Get(fileName);

    public AudioClip? LoadMusic(string fileName)
    {
        if (m_LoadModule?.LoadAssetBundleDirect(string.Format("music_{0}", fileName)).ResultObject is not AssetBundle bundle)
            return null;
        var clip = bundle.LoadAsset<AudioClip>(fileName);
        bundle.Unload(false);
        return clip;
    }

    public AudioClip? LoadVoice(string fileName)
    {
        if (m_VoiceBundle == null || m_VoiceBundle.IsUnloaded)
            m_VoiceBundle = m_LoadModule?.LoadAssetBundleDirect(KelvoConfig.VOICE_PACKAGE).ResultObject as AssetBundle;
        return m_VoiceBundle?.LoadAsset<AudioClip>(fileName);
    }
}
