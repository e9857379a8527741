namespace Engine;

/// <summary>
/// The named states an <see cref="Animator"/> plays, and the one it enters first. An asset (the packer writes
/// it from a ".controller.json" source) or made in code and shared by many animators.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    [SerializeField] private List<AnimatorState> m_States = new();
    [SerializeField] private string m_DefaultState = string.Empty;

    public IReadOnlyList<AnimatorState> States => m_States;

    /// <summary>The state entered when the animator starts: as set, else the first.</summary>
    public string DefaultState
    {
        get => m_DefaultState.Length > 0 ? m_DefaultState : m_States.Count > 0 ? m_States[0].Name : string.Empty;
        set => m_DefaultState = value ?? string.Empty;
    }

    public AnimatorState? FindState(string name) => m_States.Find(s => s.Name == name);

    /// <summary>Adds (or replaces) the state of that name.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string next = "")
    {
        m_States.RemoveAll(s => s.Name == name);
        var state = new AnimatorState { Name = name, Clip = clip, Speed = speed, Next = next };
        m_States.Add(state);
        return state;
    }

    protected internal override void OnAfterLoad()
    {
        m_States ??= new List<AnimatorState>();
        int dropped = m_States.RemoveAll(s => s == null || string.IsNullOrEmpty(s.Name));
        foreach (var state in m_States)
            state.Speed = float.IsFinite(state.Speed) ? state.Speed : 1f;
        if (dropped > 0)
            Log.Warning($"The animator controller '{Name}' had {dropped} states without a name; they were left out.");
        if (m_DefaultState.Length > 0 && FindState(m_DefaultState) == null)
            Log.Warning($"The animator controller '{Name}' names the default state '{m_DefaultState}', which it does not have.");
    }
}
