/*
 * Gives scripts render textures for raw images, a blurred still of a camera's view, and access to
 * screenshots and sharing. The raw image methods get a texture from ImageTarget, which hands it to
 * the image, and then point a camera or video player at it. RenderCameraTexture draws once through
 * a helper camera kept under the source camera, blurs the picture through temporary textures and
 * leaves the finished texture with that helper's object. The screenshot and sharing methods pass
 * through Captures, which looks the module up and logs when it is absent.
 */
using Engine;
using Kelvo.Module;
using Kelvo.UI;

namespace Kelvo;

public static partial class KelvoLuaHelper
{
    /// <summary>
    /// Both the name given to the helper object and the name searched for under the camera, so a
    /// later snapshot finds the helper made by the first.
    /// </summary>
    public const string BLUR_ONCE_CAMERA = "_blurOnceCam";
    public const string RAPID_BLUR_SHADER = "Hidden/RapidBlurEffect";
    public const string RAPID_BLUR_SIZE = "_blurSize";
    public const int SNAPSHOT_DOWN_SAMPLE = 5;

    /// <summary>A render texture of that size (24-bit depth) becomes the raw image's texture and the camera's target; the image keeps it.</summary>
    public static void RegisterRawImageRT(Camera? camera, KRawImage? rawImage, int width, int height)
    {
        // Both ends are checked before a texture is made, so a dead camera or image leaves no
        // texture without an owner.
        if (!camera.IsAlive() || !rawImage.IsAlive())
            return;
        var texture = ImageTarget(rawImage, width, height);
        camera.TargetTexture = texture;
    }

    /// <summary>The same for a video player, which then draws its frames into the texture.</summary>
    public static void BindRawImageRT(VideoPlayer? vp, KRawImage? rawImage, int width, int height)
    {
        if (!vp.IsAlive() || !rawImage.IsAlive())
            return;
        vp.TargetTexture = ImageTarget(rawImage, width, height);
    }

    /// <summary>
    /// A one-shot blurred snapshot of what <paramref name="camera"/> sees, shown on up to four raw images. The
    /// camera keeps the one helper camera and the one picture it made last; a new snapshot frees the old one.
    /// </summary>
    public static void RenderCameraTexture(Camera? camera, KRawImage? img1, KRawImage? img2 = null, KRawImage? img3 = null, KRawImage? img4 = null)
    {
        // The first image is required: without it nothing is rendered, even if the other images
        // are alive.
        if (!camera.IsAlive() || !img1.IsAlive())
            return;
        // The material is created before any texture is taken, so the early return has nothing to
        // release.
        var material = BlurCameras.CreateMaterial(RAPID_BLUR_SHADER);
        if (material == null)
            return;
        int width = BlurCameras.Downsampled(Screen.Width, SNAPSHOT_DOWN_SAMPLE);
        int height = BlurCameras.Downsampled(Screen.Height, SNAPSHOT_DOWN_SAMPLE);
        // The camera draws into this one, so it has a depth buffer; the blur textures below only
        // receive copied colour.
        var snapshot = RenderTexture.GetTemporary(width, height, 16);
        snapshot.FilterMode = FilterMode.Bilinear;
        var helper = SnapshotCamera(camera);
        helper.SceneObject.SetActive(true);
        helper.TargetTexture = snapshot;
        helper.Render();
        // Detached before the snapshot goes back to the temporary pool, so the helper is not left
        // pointing at a texture that others may reuse.
        helper.TargetTexture = null;

        var result = new RenderTexture(width, height, 0, "CameraSnapshot") { FilterMode = FilterMode.Bilinear };
        var work = RenderTexture.GetTemporary(width, height);
        work.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(snapshot, result);
        // Two rounds with blur sizes 0.7 and 1.7. Each goes from result to work and back, so the
        // picture ends up in the texture that is kept.
        for (int i = 0; i < 2; i++)
        {
            material.SetFloat(RAPID_BLUR_SIZE, i + 0.7f);
            Graphics.Blit(result, work, material, 0);
            Graphics.Blit(work, result, material, 0);
        }
        material.SetTexture(Material.MainTextureProperty, work);
        Graphics.Blit(work, result, material, 0);
        // The temporaries go back only after the last blit that reads them.
        RenderTexture.ReleaseTemporary(work);
        RenderTexture.ReleaseTemporary(snapshot);
        EngineObject.DestroyImmediate(material);

        // The helper's object owns the result, not the images, so several images can share one
        // texture.
        OwnedTexture.On(helper.SceneObject).Hold(result);
        helper.SceneObject.SetActive(false);
        foreach (var image in new[] { img1, img2, img3, img4 })
        {
            if (image.IsAlive())
                image.SetTexture(result);
        }
    }

    public static void CaptureScreenshot(Action<Texture2D>? action, float offsetWidth) => Captures()?.CaptureScreenshot(action, offsetWidth);

    /// <summary>
    /// Answers an empty string both when the module is missing and when it returns null.
    /// </summary>
    public static string SavePictureToSystemAlbum(Texture2D? t2d) => Captures()?.SavePictureToLocalAlbum(t2d) ?? string.Empty;

    public static void ShareImgAndText(int channel, Texture2D? t2d, string text) => Captures()?.ShareImgAndText(channel, t2d, text);

    public static void ShareText(int channel, string text) => Captures()?.ShareText(channel, text);

    private static RenderTexture ImageTarget(KRawImage rawImage, int width, int height)
    {
        var texture = new RenderTexture(width, height, 24, "RawImageTarget") { FilterMode = FilterMode.Bilinear };
        ShowOwned(rawImage, texture);
        return texture;
    }

    /// <summary>The helper camera under <paramref name="camera"/>: made once (inactive), a copy of its settings.</summary>
    private static Camera SnapshotCamera(Camera camera)
    {
        // Settings are copied again on reuse, so the snapshot follows changes made to the source
        // camera since the last one.
        if (camera.Transform.Find(BLUR_ONCE_CAMERA)?.SceneObject.GetComponent<Camera>() is { } existing)
        {
            existing.CopyFrom(camera);
            existing.TargetTexture = null;
            return existing;
        }
        var holder = new SceneObject(BLUR_ONCE_CAMERA);
        // Inactive before the camera component is added, so the helper does not render by itself;
        // RenderCameraTexture activates it just for its one render.
        holder.SetActive(false);
        holder.Transform.SetParent(camera.Transform, false);
        var helper = holder.AddComponent<Camera>();
        helper.CopyFrom(camera);
        helper.TargetTexture = null;
        return helper;
    }

    /// <summary>
    /// Looks the module up on each call instead of caching it, so callers must accept null; they
    /// skip the operation then, and a callback passed to them is not invoked.
    /// </summary>
    private static CaptureModule? Captures()
    {
        var module = CaptureModule.Instance;
        if (module == null)
            KDebug.LogError("[KelvoLuaHelper] the capture module is not registered");
        return module;
    }
}
