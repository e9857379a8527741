using Engine;

namespace Kelvo;

// The legacy animation of an object: switched, restarted, or given a UI clip to play.
public static partial class GameLuaHelper
{
    public static void SetAnimationState(EngineObject? cmp, bool enable)
    {
        if (Find<Animation>(cmp, nameof(SetAnimationState)) is { } animation)
            animation.Enabled = enable;
    }

    /// <summary>Restarts the object's animation from its start; nothing when the object has none.</summary>
    public static void PlayAnimation(EngineObject? cmp)
    {
        if (AnimationOf(cmp, nameof(PlayAnimation)) is not { } animation)
            return;
        animation.Stop();
        animation.Play();
    }

    /// <summary>
    /// Plays the UI animation clip <paramref name="path"/> as the object's default clip (added under its own name);
    /// nothing when the object has no animation, and nothing but a log line when the clip cannot be loaded. The
    /// animation holds one bundle reference per clip: playing a clip it already has takes no other.
    /// </summary>
    public static void PlayAnimation(EngineObject? com, string path)
    {
        if (AnimationOf(com, nameof(PlayAnimation)) is not { } animation)
            return;
        path ??= string.Empty;
        var clip = LoadHelper.LoadUIAnimationClip(path);
        if (clip == null)
        {
            KDebug.LogError(LOG_TAG + "PlayAnimation: there is no UI animation clip {0}", path);
            return;
        }
        if (ReferenceEquals(animation.GetClip(clip.Name), clip))
            LoadHelper.Release(LoadHelper.UI_ANIMATION_CLIPS + path);
        animation.Stop();
        animation.AddClip(clip, clip.Name);
        animation.Clip = clip;
        animation.Play();
    }

    private static Animation? AnimationOf(EngineObject? target, string operation) =>
        target as Animation ?? ObjectOf(target, operation)?.GetComponent<Animation>();
}
