/*
 * Holds sound effects by case-sensitive name for SoundLoadManager, which fills a new pool on each
 * InitSound; Remove and Update do nothing.
 */
using Engine;

namespace Kelvo.Load.Manager;

/// <summary>Sound clips by name; a repeated name keeps the first clip.</summary>
public sealed class SoundPool : IPoolBase<AudioClip>
{
    private readonly Dictionary<string, AudioClip> m_AllSounds = new(StringComparer.Ordinal);

    public int Count => m_AllSounds.Count;

    public void Add(string name, AudioClip item)
    {
        if (!m_AllSounds.TryAdd(name, item))
            Log.Warning($"[SoundPool] the sound {name} is listed twice; the first clip is kept.");
    }

    /// <summary>
    /// An unknown name gives null, while a null name throws.
    /// </summary>
    public AudioClip? Get(string key) => m_AllSounds.GetValueOrDefault(key);

    public void Remove(string key)
    {
    }

    public void Update()
    {
    }
}
