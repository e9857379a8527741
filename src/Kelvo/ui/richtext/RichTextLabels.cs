using Engine;

namespace Kelvo.UI;

/// <summary>The localised text of a rich text's key, when the game is playing and a label function is registered.</summary>
internal static class RichTextLabels
{
    /// <summary>The label of <paramref name="key"/>; <paramref name="authored"/> without a key, a label function or play mode.</summary>
    public static string Localised(string key, string authored, EngineObject context)
    {
        var label = KelvoUI.I18NLabel;
        if (!Application.IsPlaying || label == null || string.IsNullOrEmpty(key))
            return authored;
        try
        {
            return label(key) ?? authored;
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
            return authored;
        }
    }
}
