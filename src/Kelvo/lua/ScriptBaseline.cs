using Engine;
using Kelvo.Load;
using Kelvo.Load.Manager;
using Kelvo.Module;

namespace Kelvo;

/// <summary>
/// The world as it was just before the game's scripts started: the scene objects and components of the
/// loaded scenes, the loader pool's reference counts, the time scale and frame rate. Putting it back ends
/// what the scripts started since: their connections and sounds stop, every object and component they
/// made is destroyed (panels give their bundle references back as they go), and references they still
/// hold (kept templates, the scene they loaded) are given back down to the counts of the baseline, and the
/// scene loader's record of the scene it holds goes back to what it was. The cameras that were there
/// (the UI camera) get back how they cleared and what they saw, which a city or map view changes to
/// draw the interface over its own camera.
/// </summary>
internal sealed class ScriptBaseline
{
    private readonly HashSet<int> m_Objects = new();
    private readonly Dictionary<Loader, int> m_References = new(ReferenceEqualityComparer.Instance);
    private readonly float m_TimeScale;
    private readonly int m_FrameRate;
    private readonly (string Name, Loader? Loader) m_Scene;
    private readonly List<(Camera Camera, CameraClearFlags Clear, int Mask, Color Background)> m_Cameras = new();

    private ScriptBaseline()
    {
        m_TimeScale = Time.TimeScale;
        m_FrameRate = Application.TargetFrameRate;
        m_Scene = SceneLoadManager.Instance.LastScene;
    }

    public static ScriptBaseline Capture()
    {
        var baseline = new ScriptBaseline();
        foreach (var root in Roots())
        {
            baseline.Remember(root);
            foreach (var camera in root.GetComponentsInChildren<Camera>(true))
                baseline.m_Cameras.Add((camera, camera.ClearFlags, camera.CullingMask, camera.BackgroundColor));
        }
        if (LoadModule.Instance is { } loads)
        {
            foreach (var loader in loads.GetAllLoader().Values)
                baseline.m_References[loader] = loader.RefCount;
        }
        return baseline;
    }

    /// <summary>Puts the world back; answers how many objects and components were destroyed and how many references were given back.</summary>
    public (int Destroyed, int Released) Restore()
    {
        StopConnections();
        StopSounds();
        int destroyed = DestroyNewObjects();
        int released = ReleaseReferences();
        SceneLoadManager.Instance.LastScene = m_Scene;
        RestoreCameras();
        Time.TimeScale = m_TimeScale;
        Application.TargetFrameRate = m_FrameRate;
        return (destroyed, released);
    }

    private static IEnumerable<SceneObject> Roots() => SceneManager.LoadedScenes.SelectMany(scene => scene.RootObjects).ToArray();

    private void Remember(SceneObject obj)
    {
        m_Objects.Add(obj.InstanceId);
        foreach (var component in obj.Components)
            m_Objects.Add(component.InstanceId);
        foreach (var child in obj.Transform.Children)
            Remember(child.SceneObject);
    }

    private int DestroyNewObjects()
    {
        var made = new List<EngineObject>();
        foreach (var root in Roots())
            CollectNew(root, made);
        foreach (var obj in made)
            EngineObject.DestroyImmediate(obj);
        return made.Count;
    }

    /// <summary>The topmost objects the baseline does not know (their children go with them) and the new components of known ones.</summary>
    private void CollectNew(SceneObject obj, List<EngineObject> made)
    {
        if (obj.IsDestroyed)
            return;
        if (!m_Objects.Contains(obj.InstanceId))
        {
            made.Add(obj);
            return;
        }
        foreach (var component in obj.Components)
        {
            if (!m_Objects.Contains(component.InstanceId) && component is not Transform)
                made.Add(component);
        }
        foreach (var child in obj.Transform.Children)
            CollectNew(child.SceneObject, made);
    }

    private void RestoreCameras()
    {
        foreach (var (camera, clear, mask, background) in m_Cameras)
        {
            if (camera.IsDestroyed)
                continue;
            camera.ClearFlags = clear;
            camera.CullingMask = mask;
            camera.BackgroundColor = background;
        }
    }

    private int ReleaseReferences()
    {
        if (LoadModule.Instance is not { } loads)
            return 0;
        int released = 0;
        foreach (var loader in loads.GetAllLoader().Values)
        {
            int kept = m_References.GetValueOrDefault(loader);
            while (loader.RefCount > kept)
            {
                loader.LoseRefenceCount();
                released++;
            }
        }
        return released;
    }

    private static void StopConnections()
    {
        if (NetworkModule.Instance is not { } network)
            return;
        network.StopHeart();
        network.CloseGameConnect();
        network.CloseChatConnect();
    }

    private static void StopSounds()
    {
        if (SoundModule.Instance is not { } sounds)
            return;
        sounds.StopMusic();
        sounds.StopSound();
        sounds.StopVoice();
    }
}
