namespace Engine;

/// <summary>The sprite of the UI image (else the sprite renderer) of the object at <see cref="Path"/>, keyed over time.</summary>
[Serializable]
public sealed class AnimationSpriteBinding
{
    public string Path = string.Empty;
    public SpriteKeyframe[] Keys = Array.Empty<SpriteKeyframe>();

    /// <summary>The sprite of the last key at or before <paramref name="time"/> (the first key's before it starts).</summary>
    public Sprite? SpriteAt(float time)
    {
        if (Keys.Length == 0)
            return null;
        int found = 0;
        for (int i = 1; i < Keys.Length && Keys[i].Time <= time; i++)
            found = i;
        return Keys[found].Sprite;
    }
}
