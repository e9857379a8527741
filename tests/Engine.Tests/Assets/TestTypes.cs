/*
 * Supplies the types that asset tests store and load: a component, a data asset, and the record,
 * struct and enum used in their fields. Initial values double as the expected result when a field
 * is not saved or its stored value does not fit. Awake and OnAfterLoad just leave a trace that a
 * test can read.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Assets;

public enum TestMode
{
    Idle,
    Running,
    Done,
}

[Serializable]
public sealed class TestRecord
{
    public string label = string.Empty;
    public List<Vector2> points = new();
    /// <summary>
    /// Null by default, because a new record created here would create another in turn without end.
    /// </summary>
    public TestRecord? inner;
}

public struct TestPair
{
    public int a;
    public float b;
}

/// <summary>A component with one saved field of every kind the serialiser handles.</summary>
public sealed class TestWidget : Behaviour
{
    public int count;
    public long big;
    public float ratio;
    public bool flag;
    public string text = string.Empty;
    public TestMode mode;
    public Vector3 offset;
    /// <summary>
    /// The default Quaternion is all zeros, which is not a rotation, so identity is set explicitly.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Color32 tint32;
    public Rect area;
    public int[] numbers = Array.Empty<int>();
    public List<string> names = new();
    public TestRecord record = new();
    public TestPair pair;
    public byte[] blob = Array.Empty<byte>();
    public TestWidget? buddy;
    public SceneObject? target;
    public Transform? anchor;
    public Sprite? icon;
    public Material? look;
    public Sprite[] icons = Array.Empty<Sprite>();
    [SerializeField] private string m_Secret = "default";
    [NonSerialized] public int notSaved = 7;

    public string Secret
    {
        get => m_Secret;
        set => m_Secret = value;
    }

    /// <summary>
    /// A count rather than a flag, so a test can tell one Awake from a repeated one.
    /// </summary>
    public int Awakened { get; private set; }

    protected override void Awake() => Awakened++;
}

public sealed class TestSettings : DataAsset
{
    public string title = string.Empty;
    public int level;
    /// <summary>
    /// Created here because an initializer such as records = { ... } adds to the existing list.
    /// </summary>
    public List<TestRecord> records = new();
    public Texture2D? picture;
    public bool afterLoadRan;

    protected internal override void OnAfterLoad() => afterLoadRan = true;
}
