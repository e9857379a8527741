/*
 * Hands out one clip at a time: the bundle stays open after LoadVideo returns, and the next call,
 * even for the same name, ends the earlier clip's life.
 */
using Engine;
using Kelvo.Module;

namespace Kelvo.Load.Manager;

/// <summary>Videos from the "video" bundle, reopened for each request (the previous clip is destroyed).</summary>
public sealed class VideoLoadManager : Singleton<VideoLoadManager>
{
    private LoadModule? m_LoadModule;
    private AssetBundle? m_VideoBundle;

    public void Init(LoadModule loadModule) => m_LoadModule = loadModule;

    public VideoClip? LoadVideo(string fileName)
    {
        m_VideoBundle?.Unload(true);
        m_VideoBundle = m_LoadModule?.LoadAssetBundleDirect(KelvoConfig.VIDEO_PACKAGE).ResultObject as AssetBundle;
        // Lower-casing the name lets "Intro" and "intro" ask for the same asset path.
        string path = string.Format("assets/data/{0}/{1}{2}", KelvoConfig.VIDEO_PACKAGE, (fileName ?? string.Empty).ToLowerInvariant(), KelvoConfig.SUFFIX_VIDEO);
        return m_VideoBundle?.LoadAsset<VideoClip>(path);
    }
}
