using Engine;

namespace InputScene;

/// <summary>Notes the frames in which the engine's input reports the left button and the "A" key going down and up.</summary>
public sealed class EdgeRecorder : Behaviour
{
    public List<(int Frame, string Edge)> Edges { get; } = new();

    protected override void Update()
    {
        int frame = Time.FrameCount;
        if (Input.GetMouseButtonDown(0))
            Edges.Add((frame, "button down"));
        if (Input.GetMouseButtonUp(0))
            Edges.Add((frame, "button up"));
        if (Input.GetKeyDown(KeyCode.A))
            Edges.Add((frame, "key down"));
        if (Input.GetKeyUp(KeyCode.A))
            Edges.Add((frame, "key up"));
    }
}
