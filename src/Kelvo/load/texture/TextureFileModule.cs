using System.Security.Cryptography;
using System.Text;
using Engine;
using Kelvo.UI;

namespace Kelvo.Module;

/// <summary>
/// Pictures from web servers (avatars, notice images) in UI images: each URL is downloaded once into the
/// texture folder, named by a hash of the whole URL, and kept for later runs; its texture is decoded once
/// and shared by every image showing it. At most one download per processor runs at a time; the others wait
/// in order. A failed download leaves the waiting images as they were, and the next request tries again.
/// </summary>
public sealed class TextureFileModule : ModuleSingleton<TextureFileModule>
{
    public sealed class DownloadInfo
    {
        public string filePath = string.Empty;
        public readonly List<KImage> list = new();
    }

    private readonly int m_ThreadCount;
    private readonly Queue<string> m_DownloadList = new();
    private readonly Dictionary<string, DownloadInfo> m_ImageTextureMap = new(StringComparer.Ordinal);
    private readonly bool[] m_ReadyArray;
    private readonly WebPictureDownload?[] m_Running;
    private readonly WebTextureCache m_Textures = new();

    public TextureFileModule() : this(Environment.ProcessorCount)
    {
    }

    /// <summary>A module with <paramref name="threadCount"/> download slots (at least one).</summary>
    public TextureFileModule(int threadCount)
    {
        m_ThreadCount = Math.Max(1, threadCount);
        m_ReadyArray = new bool[m_ThreadCount];
        m_Running = new WebPictureDownload?[m_ThreadCount];
    }

    /// <summary>Called with each URL whose download ended, and whether it succeeded.</summary>
    public event Action<string, bool>? DownloadFinished;

    public int ThreadCount => m_ThreadCount;

    /// <summary>URLs waiting for a free slot.</summary>
    public int QueuedCount => m_DownloadList.Count;

    /// <summary>Downloads running now.</summary>
    public int RunningCount => m_Running.Count(d => d != null);

    /// <summary>URLs requested and not yet delivered.</summary>
    public int PendingCount => m_ImageTextureMap.Count;

    public WebTextureCache Textures => m_Textures;

    public override void Init()
    {
        Array.Fill(m_ReadyArray, true);
        KelvoUI.RegisterDownloadUrlSpriteAction(LoadUrlSprite);
    }

    public override void Update(float dt)
    {
        for (int slot = 0; slot < m_Running.Length; slot++)
        {
            if (m_Running[slot] is { } download && download.Poll())
                Complete(slot, download);
        }
    }

    public override void Dispose()
    {
        foreach (var download in m_Running)
            download?.Abort();
        Array.Clear(m_Running);
        Array.Fill(m_ReadyArray, true);
        m_DownloadList.Clear();
        m_ImageTextureMap.Clear();
        m_Textures.Clear();
    }

    /// <summary>The cache file of a URL: a hash of the whole URL inside the texture folder.</summary>
    public static string LocalPath(string url)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return Path.Combine(KelvoConfig.PATH_DOWNLOAD_TEXTURE, hash);
    }

    /// <summary>Shows the picture of <paramref name="url"/> in <paramref name="image"/>: from the cache file when there is one, otherwise after its download.</summary>
    public void LoadUrlSprite(KImage? image, string url)
    {
        if (!IsWebAddress(url))
        {
            KDebug.LogError("[WebTexture] not a web address: {0}", url);
            return;
        }
        string path = LocalPath(url);
        if (File.Exists(path))
        {
            if (!image.IsAlive() || Show(image, path))
                return;
            KDebug.LogWarning("[WebTexture] the cached picture of {0} is unreadable; it is fetched again", url);
            DeleteFile(path);
        }
        if (!m_ImageTextureMap.TryGetValue(url, out var info))
        {
            info = new DownloadInfo();
            m_ImageTextureMap[url] = info;
            m_DownloadList.Enqueue(url);
        }
        info.filePath = path;
        if (image.IsAlive() && !info.list.Contains(image))
            info.list.Add(image);
        StartDownload();
    }

    /// <summary>Downloads the picture ahead of use.</summary>
    public void DownloadUrlSprite(string url) => LoadUrlSprite(null, url);

    /// <summary>
    /// A new texture of the picture in the file; none (logged) when it cannot be read. The size always comes
    /// from the decoder (capped), whatever <paramref name="width"/> and <paramref name="height"/> say.
    /// </summary>
    public Texture2D? ReadUrlTexture(string filePath, int width, int height) => WebTextureCache.ReadFile(filePath);

    private void StartDownload()
    {
        int slot = Array.IndexOf(m_ReadyArray, true);
        if (slot < 0 || m_DownloadList.Count == 0)
            return;
        m_ReadyArray[slot] = false;
        string url = m_DownloadList.Dequeue();
        var download = new WebPictureDownload(url, m_ImageTextureMap[url].filePath);
        m_Running[slot] = download;
        download.Start();
    }

    private void Complete(int slot, WebPictureDownload download)
    {
        m_Running[slot] = null;
        m_ReadyArray[slot] = true;
        bool ok = download.Error.Length == 0;
        if (m_ImageTextureMap.Remove(download.Url, out var info))
        {
            if (!ok)
                KDebug.LogWarning("[WebTexture] {0} could not be downloaded: {1}", download.Url, download.Error);
            else
                Deliver(info);
        }
        DownloadFinished?.Invoke(download.Url, ok);
        StartDownload();
    }

    private void Deliver(DownloadInfo info)
    {
        foreach (var image in info.list)
        {
            if (image.IsAlive() && !Show(image, info.filePath))
            {
                DeleteFile(info.filePath);
                return;
            }
        }
    }

    /// <summary>Shows the shared texture of the file in the image; false when the file does not decode.</summary>
    private bool Show(KImage image, string path)
    {
        var texture = m_Textures.Acquire(path);
        if (texture == null)
            return false;
        var user = image.SceneObject.GetComponent<WebTextureUser>() ?? image.SceneObject.AddComponent<WebTextureUser>();
        user.Use(m_Textures, path);
        image.InitUrlSprite(texture);
        return true;
    }

    private static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KDebug.LogWarning("[WebTexture] {0} could not be deleted: {1}", path, e.Message);
        }
    }
}
