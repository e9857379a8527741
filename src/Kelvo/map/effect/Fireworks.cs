using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Spawns pooled effect objects at several spawn points: each point first fires after a random delay, then
/// again after a random interval, each spawn a randomly chosen template, turned and scaled at random and
/// kept for its template's lifetime, then parked for reuse. A template stops being chosen once it has as
/// many instances as there are spawn points and none is parked, unless every template is in that state.
/// Enabling plays; disabling stops (running spawns end at their own time), and once every point has stopped
/// and emptied the object deactivates.
/// </summary>
public sealed class Fireworks : Behaviour
{
    [Serializable]
    public sealed class Node
    {
        public Transform? m_tr;
        public int m_rotRange;
        public float m_scaleMin = 1f;
        public float m_scaleMax = 1f;
        public float m_delayMin;
        public float m_delayMax;
        public float m_durMin = 1f;
        public float m_durMax = 1f;

        internal readonly List<(SceneObject Instance, float EndTime)> m_playingLst = new();
        internal int m_index;
        internal Fireworks? m_fireworks;
        internal bool m_isPlaying;
        internal float m_nextPlayTime;

        /// <summary>The spawns of this point still running.</summary>
        public int PlayingCount => m_playingLst.Count;
    }

    [Serializable]
    public sealed class Effect
    {
        public SceneObject? m_obj;
        /// <summary>How long a spawn of this template lives, in seconds.</summary>
        public float m_time = 1f;
    }

    public List<Node> m_nodeLst = new();
    public List<Effect> m_effectObjs = new();

    private readonly Dictionary<SceneObject, int> m_playingObjDic = new();
    private readonly Dictionary<int, List<SceneObject>> m_hideObjsDic = new();
    private readonly Dictionary<int, int> m_createCountDic = new();
    private readonly List<int> m_canCreateIndexLst = new();
    private readonly List<int> m_playingLst = new();
    private bool m_isPlaying;
    private Random m_Random = new();

    public bool IsPlaying => m_isPlaying;

    /// <summary>How many instances of the template at <paramref name="index"/> were made.</summary>
    public int CreatedCount(int index) => m_createCountDic.GetValueOrDefault(index);

    /// <summary>Starts every spawn point (once while playing), activating the object.</summary>
    public void Play()
    {
        if (m_isPlaying)
            return;
        m_isPlaying = true;
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        m_canCreateIndexLst.Clear();
        for (int i = 0; i < m_effectObjs.Count; i++)
            m_canCreateIndexLst.Add(i);
        m_playingLst.Clear();
        float now = Time.TimeSinceStart;
        for (int i = 0; i < m_nodeLst.Count; i++)
        {
            var node = m_nodeLst[i];
            // What a point still showed from an earlier run is parked, not left orphaned.
            ReleaseAll(node);
            node.m_index = i;
            node.m_fireworks = this;
            node.m_isPlaying = true;
            node.m_nextPlayTime = now + Range(node.m_delayMin, node.m_delayMax);
            m_playingLst.Add(i);
        }
    }

    /// <summary>Stops every spawn point; with <paramref name="isNow"/> their spawns go at once, otherwise each ends at its own time.</summary>
    public void Stop(bool isNow)
    {
        m_isPlaying = false;
        foreach (var node in m_nodeLst)
        {
            node.m_isPlaying = false;
            if (isNow)
                ReleaseAll(node);
        }
    }

    /// <summary>The random source of delays, choices, turns and scales (a seeded one makes a run repeatable).</summary>
    internal void UseRandom(Random random) => m_Random = random;

    protected override void OnEnable() => Play();

    protected override void OnDisable() => Stop(false);

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        for (int i = m_playingLst.Count - 1; i >= 0; i--)
        {
            var node = m_nodeLst[m_playingLst[i]];
            while (node.m_playingLst.Count > 0 && node.m_playingLst[0].EndTime <= now)
                Release(node, 0);
            if (node.m_isPlaying && now >= node.m_nextPlayTime)
                Spawn(node, now);
            if (!node.m_isPlaying && node.m_playingLst.Count == 0)
                m_playingLst.RemoveAt(i);
        }
        if (m_playingLst.Count == 0)
        {
            m_isPlaying = false;
            SceneObject.SetActive(false);
        }
    }

    private void Spawn(Node node, float now)
    {
        node.m_nextPlayTime = now + Range(node.m_durMin, node.m_durMax);
        if (m_effectObjs.Count == 0)
            return;
        int index = m_canCreateIndexLst.Count > 0 ? m_canCreateIndexLst[m_Random.Next(m_canCreateIndexLst.Count)] : m_Random.Next(m_effectObjs.Count);
        var instance = Take(index);
        if (instance == null)
            return;
        var effect = m_effectObjs[index];
        var transform = instance.Transform;
        transform.SetParent(node.m_tr.IsAlive() ? node.m_tr : Transform, false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        int turn = node.m_rotRange > 0 ? m_Random.Next(-node.m_rotRange, node.m_rotRange) : 0;
        transform.Rotate(new Vector3(0f, 0f, turn));
        transform.LocalScale = new Vector3(Range(node.m_scaleMin, node.m_scaleMax));
        instance.SetActive(true);
        m_playingObjDic[instance] = index;
        node.m_playingLst.Add((instance, now + effect.m_time));
        if (m_createCountDic.GetValueOrDefault(index) >= m_nodeLst.Count && Parked(index).Count == 0)
            m_canCreateIndexLst.Remove(index);
    }

    /// <summary>A parked instance of the template, or a new one (counted); none when the template is missing.</summary>
    private SceneObject? Take(int index)
    {
        var parked = Parked(index);
        while (parked.Count > 0)
        {
            var instance = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            if (instance.IsAlive())
                return instance;
        }
        var template = m_effectObjs[index].m_obj;
        if (!template.IsAlive())
        {
            Log.Warning($"Fireworks on '{Name}': effect {index} has no template.", this);
            return null;
        }
        m_createCountDic[index] = m_createCountDic.GetValueOrDefault(index) + 1;
        return Instantiate(template, Transform);
    }

    private void Release(Node node, int item)
    {
        var instance = node.m_playingLst[item].Instance;
        node.m_playingLst.RemoveAt(item);
        if (!instance.IsAlive() || !m_playingObjDic.Remove(instance, out int index))
            return;
        instance.SetActive(false);
        Parked(index).Add(instance);
        if (!m_canCreateIndexLst.Contains(index))
            m_canCreateIndexLst.Add(index);
    }

    private void ReleaseAll(Node node)
    {
        while (node.m_playingLst.Count > 0)
            Release(node, node.m_playingLst.Count - 1);
    }

    private List<SceneObject> Parked(int index)
    {
        if (!m_hideObjsDic.TryGetValue(index, out var list))
            m_hideObjsDic[index] = list = new List<SceneObject>();
        return list;
    }

    private float Range(float min, float max) => min + (max - min) * m_Random.NextSingle();
}
