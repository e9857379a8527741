namespace Engine;

/// <summary>A sprite shown from <see cref="Time"/> until the next key.</summary>
[Serializable]
public struct SpriteKeyframe
{
    public float Time;
    public Sprite? Sprite;

    public SpriteKeyframe(float time, Sprite? sprite)
    {
        Time = time;
        Sprite = sprite;
    }
}
