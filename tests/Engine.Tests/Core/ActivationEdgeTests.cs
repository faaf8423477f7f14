/*
 * Changes the object tree from inside the callbacks that the engine runs while it walks that same
 * tree. Small behaviours with a settable Action do the changing, and a Recorder added beside them
 * shows whether the walk still reached it exactly as it should. The order in which components and
 * children are added matters, since the acting one has to come before or after the ones it
 * affects. One further test checks where a clone lands under a moved, turned and scaled parent.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>Activation, destruction and reparenting done from inside life-cycle callbacks.</summary>
public class ActivationEdgeTests
{
    [Fact]
    public void DeactivatingTheObjectInsideOnEnableLeavesNoComponentEnabled()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("o");
        var first = o.AddComponent<OnEnableAction>();
        var second = o.AddComponent<Recorder>();
        o.SetActive(false); // both awoken already, so only the enable path guards them
        // Set only now, so that the OnEnable already run by AddComponent did nothing.
        first.Action = () => o.SetActive(false);
        // Drops the OnEnable from AddComponent; otherwise the check below would find that one.
        second.Journal.Clear();

        o.SetActive(true);

        Assert.False(o.ActiveInHierarchy);
        // The first component was being enabled when it switched the object off, so zero shows
        // that it was taken out again too.
        Assert.Equal(0, EngineLoop.RunningBehaviourCount);
        Assert.DoesNotContain("r.OnEnable", second.Journal);
        f.Host.Step();
        Assert.DoesNotContain("r.Update", second.Journal);
    }

    [Fact]
    public void ActivatingTheObjectInsideOnDisableLeavesEveryComponentEnabled()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("o");
        var first = o.AddComponent<OnDisableAction>();
        var second = o.AddComponent<Recorder>();
        first.Action = () =>
        {
            // Cleared first so that the action runs once. The fixture's teardown disables the
            // component again, and that must not reactivate the object.
            first.Action = null;
            o.SetActive(true);
        };

        o.SetActive(false);

        Assert.True(o.ActiveInHierarchy);
        // Both components count as running, whichever of them the interrupted deactivation had
        // reached.
        Assert.Equal(2, EngineLoop.RunningBehaviourCount);
        f.Host.Step();
        Assert.Contains("r.Update", second.Journal);
    }

    [Fact]
    public void AComponentDestroyingItselfDuringActivationDoesNotSkipTheNextOne()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("o");
        o.SetActive(false);
        var first = o.AddComponent<OnEnableAction>();
        // Removing the first component moves the second from index 1 to 0. A walk by index over
        // the live list would then go on to 1 and miss it.
        first.Action = () => EngineObject.DestroyImmediate(first);
        var second = o.AddComponent<Recorder>();

        o.SetActive(true);

        // The recorder was added while the object was inactive, so its Awake was still due and
        // comes with this activation.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, second.Journal);
        f.Host.Step();
        Assert.Contains("r.Update", second.Journal);
    }

    [Fact]
    public void AChildMovedAwayDuringActivationDoesNotSkipItsNextSibling()
    {
        using var f = new EngineFixture();
        var parent = new SceneObject("parent");
        var elsewhere = new SceneObject("elsewhere");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        // Deactivated before the components are added, so that their first OnEnable falls inside
        // the activation under test.
        parent.SetActive(false);
        var mover = a.AddComponent<OnEnableAction>();
        mover.Action = () =>
        {
            mover.Action = null;
            // The move takes the child out of the list being walked, and its sibling slides from
            // index 1 to 0.
            a.Transform.SetParent(elsewhere.Transform);
        };
        var rb = b.AddComponent<Recorder>();

        parent.SetActive(true);

        Assert.True(b.ActiveInHierarchy);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, rb.Journal);
        Assert.True(a.ActiveInHierarchy);
    }

    [Fact]
    public void ACloneUnderAParentKeepingWorldPlacementSitsWhereTheOriginalIs()
    {
        using var f = new EngineFixture();
        var original = new SceneObject("o");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // To keep its world placement the clone needs local values that undo the parent's: a scale
        // of 0.5 under the parent's 2, and a turn of 0.5 - 1.2 = -0.7 radians about Y.
        var clone = SceneObject.Instantiate(original, parent.Transform, keepWorldPlacement: true);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        AssertNear(original.Transform.Position, clone.Transform.Position);
        AssertNear(Vector3.One, clone.Transform.LossyScale);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(original.Transform.Rotation, clone.Transform.Rotation)) > 0.9999f);

        var local = SceneObject.Instantiate(original, parent.Transform, keepWorldPlacement: false);
        AssertNear(original.Transform.LocalPosition, local.Transform.LocalPosition);
    }

    [Fact]
    public void OnDestroyDestroyingSiblingComponentsAndObjectsStillDestroysEverything()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("o");
        var c1 = new SceneObject("c1");
        var c2 = new SceneObject("c2");
        var c3 = new SceneObject("c3");
        c1.Transform.SetParent(o.Transform);
        c2.Transform.SetParent(o.Transform);
        c3.Transform.SetParent(o.Transform);
        var a = o.AddComponent<Recorder>();
        var b = o.AddComponent<Recorder>();
        var last = o.AddComponent<OnDestroyAction>();
        // This component was added last and destroys the two before it while their object is
        // already being destroyed.
        last.Action = () =>
        {
            EngineObject.DestroyImmediate(a);
            EngineObject.DestroyImmediate(b);
        };
        var lastChild = c3.AddComponent<OnDestroyAction>();
        lastChild.Action = () =>
        {
            EngineObject.DestroyImmediate(c1);
            EngineObject.DestroyImmediate(c2);
        };

        EngineObject.DestroyImmediate(o);

        Assert.True(o.IsDestroyed && c1.IsDestroyed && c2.IsDestroyed && c3.IsDestroyed);
        Assert.True(a.IsDestroyed && b.IsDestroyed && last.IsDestroyed);
        // Each callback appears once, although the recorder is destroyed both by its sibling and
        // along with its object.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, a.Journal);
        Assert.Equal(0, EngineLoop.RunningBehaviourCount);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Turning and scaling in floats leaves small rounding errors, so positions are compared by
        // distance and not for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The action is null until a test sets it, so adding the component to an active object has no
    /// side effect.
    /// </summary>
    public sealed class OnEnableAction : Behaviour
    {
        public Action? Action;
        protected override void OnEnable() => Action?.Invoke();
    }

    public sealed class OnDestroyAction : Behaviour
    {
        public Action? Action;
        protected override void OnDestroy() => Action?.Invoke();
    }

    public sealed class OnDisableAction : Behaviour
    {
        public Action? Action;
        protected override void OnDisable() => Action?.Invoke();
    }
}
