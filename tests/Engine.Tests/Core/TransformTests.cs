/*
 * Tests placement in the object tree and the cloning of object trees. TransformTests moves,
 * parents and turns objects, then compares world and local values within a small tolerance,
 * because rotations leave rounding errors. CloneTests fills a template's fields with references of
 * different kinds and checks which ones the copy redirects to its own objects and which it shares.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Vectors count as equal when less than 0.0001 apart; the message gives both, which a bare
    /// Assert.True would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParentKeepsWorldPlacementOrLocalValues()
    {
        using var f = new EngineFixture();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(10, 0, 4);

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition); // +Z world is -X local after a 90° turn, halved by scale

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 0, 0), other.Transform.LocalPosition);
        // Local (1, 0, 0) doubles to (2, 0, 0), the 90° turn takes +X to -Z, giving (0, 0, -2),
        // and the parent's position adds 10 to X.
        Near(new Vector3(10, 0, -2), other.Transform.Position);

        parent.Transform.Position = Vector3.Zero; // moving the parent moves the children
        Near(new Vector3(0, 0, 4), child.Transform.Position);
        Assert.Equal(0, SceneManager.ActiveScene.Roots.IndexOf(parent));
        Assert.DoesNotContain(child, SceneManager.ActiveScene.Roots);

        // Detaching keeps the world placement as well, so the child becomes a root again without
        // moving.
        child.Transform.SetParent(null);
        Assert.Contains(child, SceneManager.ActiveScene.Roots);
        Near(new Vector3(0, 0, 4), child.Transform.Position);
    }

    [Fact]
    public void FindByPathSiblingOrderAndCycles()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var deep = new SceneObject("deep");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(b.Transform);

        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Null(root.Transform.Find("a/deep"));
        // An empty path finds nothing; it does not stand for the transform it is called on.
        Assert.Null(root.Transform.Find(""));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        // `deep` sits below `b`, which sits below `root`, so this would close a loop in the tree
        // and has to be refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(deep.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(270, 30, 20)]
    [InlineData(-90, 120, -45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        // Compares rotations, not angles, because several angle triples describe one rotation: -90
        // and 270 about X are the same turn.
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTarget()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(0, 0, -5);
        // The target lies 5 units along +X from the object, so forward must become +X while up
        // stays +Y, without roll.
        o.Transform.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }
}

public class CloneTests
{
    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public Holder? Peer;
        public List<SceneObject> Items = new();
        public Material? Shared;
        public int Value;
        public int Awakes;
        /// <summary>
        /// Counts the callbacks, so the test can tell a template, which stays at 0, from a clone,
        /// which must reach exactly 1.
        /// </summary>
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void ClonesRemapInnerReferencesCopyListsAndShareAssets()
    {
        using var f = new EngineFixture();
        var template = SceneObject.CreateTemplate("Soldier");
        var gun = SceneObject.CreateTemplate("Gun");
        gun.Transform.SetParent(template.Transform);
        var holder = template.AddComponent<Holder>();
        var outside = new SceneObject("Outside");
        holder.Target = gun;
        holder.Peer = holder;
        holder.Items.Add(gun);
        // The list mixes a reference inside the cloned tree with one outside it. The copy's first
        // item must be the clone's own gun, while the second stays the same outside object.
        holder.Items.Add(outside);
        holder.Shared = new Material();
        holder.Value = 7;
        Assert.Equal(0, holder.Awakes); // templates get no callbacks
        Assert.Null(SceneObject.Find("Soldier"));

        var clone = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Equal("Soldier(Clone)", clone.Name);
        Assert.Equal("Gun", clone.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(clone.Transform.GetChild(0).SceneObject, ch.Target);
        Assert.Same(ch, ch.Peer);
        Assert.NotSame(holder.Items, ch.Items);
        Assert.Same(ch.Target, ch.Items[0]);
        Assert.Same(outside, ch.Items[1]);
        Assert.Same(holder.Shared, ch.Shared);
        Assert.Equal(7, ch.Value);
        Assert.Equal(1, ch.Awakes);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Same(clone, SceneObject.Find("Soldier(Clone)"));

        // Passing a component clones the whole object it sits on and returns the matching
        // component of the copy, so its Target is again the copy's own child.
        var second = SceneObject.Instantiate(holder);
        Assert.NotSame(ch, second);
        Assert.Same(second.SceneObject.Transform.GetChild(0).SceneObject, second.Target);
    }
}
