
/*
 * Clones objects whose component holds references in structs, arrays, lists and a two-dimensional
 * grid, then compares the clone's fields with the original's. References to something inside the
 * cloned tree must move to its counterpart in the clone, while references to anything outside stay
 * as they are. The Rig component also counts its Awake calls, which shows when a clone of an
 * inactive object wakes.
 */
namespace Engine.Tests.Core;

/// <summary>What a clone's components point at and copy.</summary>
public class CloneEdgeTests
{
    public struct Slot
    {
        public int Index;
        public Transform? Where;
    }

    public sealed class Rig : Behaviour
    {
        public Slot Main;
        public Slot[] Slots = Array.Empty<Slot>();
        public List<Slot> SlotList = new();
        public int[] Numbers = Array.Empty<int>();
        /// <summary>
        /// A rank of two makes the cloner handle arrays that a single index cannot walk.
        /// </summary>
        public Transform?[,] Grid = new Transform?[1, 1];
        /// <summary>
        /// Being public, the count is cloned with the rest. The original has 1 after its own Awake,
        /// so the clone starts at 1 and reaches 2 once it is activated.
        /// </summary>
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void ReferencesInsideStructsAndStructCollectionsPointIntoTheCloneAndValueArraysAreCopied()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var outside = new SceneObject("outside");
        var rig = root.AddComponent<Rig>();
        rig.Main = new Slot { Index = 1, Where = child.Transform };
        rig.Slots = new[] { new Slot { Index = 2, Where = child.Transform }, new Slot { Index = 3, Where = outside.Transform } };
        rig.SlotList.Add(new Slot { Index = 4, Where = child.Transform });
        rig.Numbers = new[] { 5, 6 };
        rig.Grid[0, 0] = child.Transform;

        var clone = SceneObject.Instantiate(root);
        var cr = clone.GetComponent<Rig>()!;
        var cloneChild = clone.Transform.GetChild(0);

        Assert.Same(cloneChild, cr.Main.Where);
        Assert.Equal(1, cr.Main.Index);
        Assert.Same(cloneChild, cr.Slots[0].Where);
        // This transform is not below the cloned root and has no counterpart, so both rigs point
        // at the same one.
        Assert.Same(outside.Transform, cr.Slots[1].Where);
        Assert.Equal(3, cr.Slots[1].Index);
        Assert.Same(child.Transform, rig.Slots[0].Where); // the original is untouched
        Assert.Same(cloneChild, cr.SlotList[0].Where);
        Assert.NotSame(rig.Numbers, cr.Numbers);
        // Writing to the clone's array proves that the storage is separate: the original must
        // still hold 5.
        cr.Numbers[0] = 50;
        Assert.Equal(5, rig.Numbers[0]);
        Assert.NotSame(rig.Grid, cr.Grid);
        Assert.Same(cloneChild, cr.Grid[0, 0]);
    }

    [Fact]
    public void AnInactiveOriginalGivesAnInactiveCloneThatAwakesWhenActivated()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("root");
        var rig = root.AddComponent<Rig>();
        root.SetActive(false);

        var clone = SceneObject.Instantiate(root);
        var cr = clone.GetComponent<Rig>()!;
        Assert.False(clone.ActiveSelf);
        Assert.Equal(rig.Awakes, cr.Awakes); // the field is copied; no Awake of its own yet
        clone.SetActive(true);
        Assert.Equal(rig.Awakes + 1, cr.Awakes);
        // The original stays inactive, so the one running behaviour is the clone's.
        Assert.Equal(1, EngineLoop.RunningBehaviourCount);
    }
}
