/*
 * Checks what Instantiate copies, what it redirects and what it leaves alone. Cloning an object
 * takes its whole subtree: references to something inside that tree must point at the matching
 * copy, while references to the outside stay as they are. Linker holds one field for each kind of
 * reference and value, so a single clone exercises them together. The other tests cover placement
 * under a parent and cloning by way of a component.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class CloneTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Marked serializable so that a clone gets its own instance, with the object reference inside
    /// it redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Level = 1;
        public SceneObject? Target;
    }

    private sealed class Linker : Behaviour
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public SceneObject? Outside;
        public List<Linker> Peers = new();
        public Settings Nested = new();
        public int[] Numbers = { 1, 2 };
        /// <summary>
        /// Private, so the attribute is what makes the cloner carry it over.
        /// </summary>
        [SerializeField] private string m_Secret = "default";
        public string NotSaved = "kept default";
        /// <summary>
        /// Excluded from copying. The template already holds 1 from its own Awake; carrying that
        /// over before the copy wakes would give 2 instead of the expected 1.
        /// </summary>
        [NonSerialized] public int Woken;

        public string Secret
        {
            get => m_Secret;
            set => m_Secret = value;
        }

        protected override void Awake() => Woken++;
    }

    [Fact]
    public void ReferencesInsideTheTreePointAtTheCopiesAndOutsideOnesAreKept()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("Panel");
        var child = new SceneObject("Child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(3, 4, 5);
        var rootLinker = template.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        rootLinker.Inside = child;
        rootLinker.InsideTransform = child.Transform;
        rootLinker.Outside = outside;
        rootLinker.Peers.Add(childLinker);
        rootLinker.Nested = new Settings { Level = 7, Target = child };
        rootLinker.Secret = "copied";
        // Set after Awake has run on the template. The copy must be disabled too and yet still
        // wake once, since Awake does not depend on the enabled flag.
        rootLinker.Enabled = false;

        var clone = EngineObject.Instantiate(template);

        Assert.Equal("Panel(Clone)", clone.Name);
        // Just the root gets the "(Clone)" suffix; the child keeps its name and can be found by
        // it.
        var cloneChild = clone.Transform.Find("Child")!.SceneObject;
        Assert.NotSame(child, cloneChild);
        Assert.Equal(new Vector3(3, 4, 5), cloneChild.Transform.LocalPosition);
        var copy = clone.GetComponent<Linker>()!;
        Assert.Same(cloneChild, copy.Inside);
        Assert.Same(cloneChild.Transform, copy.InsideTransform);
        Assert.Same(outside, copy.Outside);
        // List elements are redirected like plain fields, and the list has exactly one entry, so
        // nothing is added twice.
        Assert.Same(cloneChild.GetComponent<Linker>(), Assert.Single(copy.Peers));
        Assert.NotSame(rootLinker.Nested, copy.Nested);
        Assert.Equal(7, copy.Nested.Level);
        Assert.Same(cloneChild, copy.Nested.Target);
        // Arrays are duplicated, so editing the numbers of a clone leaves the template untouched.
        Assert.NotSame(rootLinker.Numbers, copy.Numbers);
        Assert.Equal("copied", copy.Secret);
        Assert.False(copy.Enabled);
        Assert.Equal(1, copy.Woken);
    }

    [Fact]
    public void ACloneUnderAParentKeepsItsLocalPlacementAndActiveFlags()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var template = new SceneObject("item");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(template.Transform);
        hidden.SetActive(false);

        var clone = EngineObject.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The local position (1, 0, 0) is kept under a parent at 100, giving 101; keeping the
        // world position would have given 1.
        Assert.Equal(new Vector3(101, 0, 0), clone.Transform.Position);
        Assert.False(clone.Transform.Find("hidden")!.SceneObject.ActiveSelf);
        Assert.True(clone.ActiveInHierarchy);
    }

    [Fact]
    public void CloningAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        var template = SceneObject.CreateUI("ui");
        template.RectTransform!.SizeDelta = new Vector2(30, 40);
        var linker = template.AddComponent<Linker>();
        // Cloning a component clones the object it sits on, here with its UI rectangle, and
        // returns the counterpart on the new object.
        var copy = EngineObject.Instantiate(linker);
        Assert.NotSame(linker, copy);
        Assert.Equal(new Vector2(30, 40), copy.SceneObject.RectTransform!.Rect.Size);
    }
}
