/*
 * Holds the registered colliders in numbered slots and the enabled bodies in a list, keeps three
 * trees of slot numbers over them, and runs the fixed step. Changes set flags; SyncIfMoved later
 * recomputes moved shapes and rebuilds or refits the trees, and queries call it before they walk.
 * Step moves kinematic bodies, then simulates the others against nearby candidates, writes
 * positions back to the transforms, and compares trigger and contact pairs with those of the step
 * before. The differences become reports, delivered to listeners once the step's own work is done.
 * The scratch lists and the shared Collision are static state, so the code depends on one caller
 * at a time.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Every enabled collider and rigid body, the two trees over them (static geometry, and the
/// colliders that move with bodies), the simulation step and its reports. Colliders are found by
/// slot number; a slot is free again once its collider leaves.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Shapes closer than this count as touching for reports; nothing is pushed until they overlap.</summary>
    public const float Skin = 0.01f;

    /// <summary>Slower impacts than this (metres per second) do not bounce.</summary>
    public const float BounceThreshold = 0.5f;

    /// <summary>
    /// Limits how finely a fast body's step is cut. With a smallest radius of 0.5, moves stay
    /// within 0.25 up to 2 units per step; beyond that they grow longer.
    /// </summary>
    public const int MaxSubsteps = 8;

    /// <summary>
    /// Indexed by Collider.Slot, the number the trees store as their item. Entries are null where a
    /// collider left.
    /// </summary>
    private static Collider?[] _slots = new Collider?[64];
    /// <summary>
    /// Runs parallel to _slots and must grow with it; it is what the trees are built and refitted
    /// from.
    /// </summary>
    private static Aabb[] _bounds = new Aabb[64];
    /// <summary>
    /// One past the highest slot ever handed out, free ones included, so loops up to it must expect
    /// null.
    /// </summary>
    private static int _slotCount;
    private static readonly Stack<int> FreeSlots = new();
    private static int _colliderCount;
    private static readonly List<RigidBody> Bodies = new();
    // Static solids, static triggers (never walked by queries) and everything on a body.
    private static Bvh StaticTree = new(2);
    /// <summary>
    /// Kept apart from the solid tree so that only the trigger search has to walk it.
    /// </summary>
    private static Bvh TriggerTree = new(2);
    private static Bvh DynamicTree = new(2);
    /// <summary>
    /// Usable triggers carried by bodies, counted while the body tree is rebuilt; at zero, solid
    /// colliders need not search that tree for triggers.
    /// </summary>
    private static int _bodyTriggers;
    private static readonly List<int> Ids = new();
    /// <summary>
    /// A rebuild is needed when a tree's set of colliders changes, a refit when just their boxes
    /// do.
    /// </summary>
    private static bool _staticRebuild;
    private static bool _dynamicRebuild;
    private static bool _staticRefit;
    private static bool _dynamicRefit;
    /// <summary>
    /// Makes the next sync check every slot instead of just the transforms that were queued as
    /// moved.
    /// </summary>
    private static bool _shapeDirty;
    /// <summary>
    /// The value of Transform.Changes at the last sync; while it is unchanged and no shape is
    /// dirty, no collider is looked at.
    /// </summary>
    private static int _syncedChanges = int.MinValue;
    private static bool _stepping;

    /// <summary>
    /// Slot numbers from a tree walk. Simulate fills it for ResolveContacts, and FindTriggerPairs
    /// uses it again for its own search, so its content is good just within one of these.
    /// </summary>
    private static readonly List<int> Candidates = new();
    /// <summary>
    /// The solid spheres and capsules of the body being simulated; filled by Simulate for each body
    /// in turn.
    /// </summary>
    private static readonly List<Collider> Round = new();
    private static readonly List<Collider> ColliderScratch = new();
    private static readonly List<Pair> Triggers = new();
    /// <summary>
    /// The pairs of the last finished step, sorted by key and without repeats, which the merge in
    /// CompareTriggers relies on. EndPairsOf may remove entries between steps.
    /// </summary>
    private static readonly List<Pair> PreviousTriggers = new();
    private static readonly List<Touch> Contacts = new();
    private static readonly List<Touch> PreviousContacts = new();
    private static readonly List<Report> Reports = new();
    /// <summary>
    /// Exits of colliders that left the world, kept until the next Dispatch puts them ahead of that
    /// step's reports.
    /// </summary>
    private static readonly List<Report> PendingExits = new();
    private static readonly Collision SharedCollision = new();

    public static Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>
    /// Two overlapping colliders, A being the one with the lower slot, so the same two always
    /// compare in the same order.
    /// </summary>
    private struct Pair : IKeyed
    {
        public long Key;

        public readonly long SortKey => Key;
        public Collider A;
        public Collider B;
    }

    /// <summary>
    /// Unlike a Pair, this is ordered by who found the contact, not by slot; the key is the same
    /// either way.
    /// </summary>
    private struct Touch : IKeyed
    {
        public long Key;

        public readonly long SortKey => Key;
        public Collider Body; // the collider of the moving body that found the contact
        public Collider Other;
        public ContactPoint Contact; // normal towards Body
        public Vector3 RelativeVelocity; // of Body against Other
    }

    private enum ReportKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    private struct Report
    {
        public ReportKind Kind;
        public Collider Self;
        public Collider Other;
        public ContactPoint Contact;
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// Lets SortByKey read keys through a generic constraint, without boxing the structs or making
    /// a delegate.
    /// </summary>
    private interface IKeyed
    {
        long SortKey { get; }
    }

    public static int ColliderCount => _colliderCount;
    public static int BodyCount => Bodies.Count;

    // ---- membership ----

    public static void Add(Collider c)
    {
        // A slot of zero or more means registered, so a second Add does nothing.
        if (c.Slot >= 0) return;
        int slot;
        if (FreeSlots.Count > 0)
        {
            // Slots are reused, so the same pair key can stand for other colliders later; the pair
            // comparisons therefore check references too.
            slot = FreeSlots.Pop();
        }
        else
        {
            if (_slotCount == _slots.Length)
            {
                // Both arrays double together, 64 to 128 and so on, since one slot number indexes
                // both.
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _bounds, _bounds.Length * 2);
            }
            slot = _slotCount++;
        }
        _slots[slot] = c;
        c.Slot = slot;
        c.CachedTransform = c.Transform;
        (c.CachedTransform.PhysicsColliders ??= new List<Collider>(1)).Add(c);
        c.CachedObject = c.SceneObject;
        // Starting as unusable makes UpdateShape see a change when the first shape is good.
        c.Usable = false;
        c.ReportedUnusable = false;
        _colliderCount++;
        // The body has to be known before the shape update and MarkRebuild, because both choose
        // the tree to flag by it.
        c.Body = FindBody(c.CachedTransform);
        c.Body?.Colliders.Add(c);
        UpdateShape(c);
        // Marked even if the shape turned out unusable, because the known layers are out of date
        // as well.
        MarkRebuild(c);
    }

    public static void Remove(Collider c)
    {
        if (c.Slot < 0) return;
        // Pairs end while the collider is still registered; later comparisons then no longer find
        // it among the previous pairs.
        EndPairsOf(c);
        // Has to come before Body is cleared, or a collider leaving a body would flag the static
        // trees and stay in the body tree.
        MarkRebuild(c);
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body = null;
        }
        c.CachedTransform?.PhysicsColliders?.Remove(c);
        // A tree may name this slot until it is rebuilt, which is why readers of tree results test
        // for null.
        _slots[c.Slot] = null;
        FreeSlots.Push(c.Slot);
        c.Slot = -1;
        c.Usable = false;
        _colliderCount--;
    }

    public static void AddBody(RigidBody b)
    {
        if (b.Index >= 0) return;
        // FindBody accepts bodies with an index of zero or more, so the index must be set before
        // colliders are reattached.
        b.Index = Bodies.Count;
        Bodies.Add(b);
        ColliderScratch.Clear();
        b.SceneObject.GetComponentsInChildren(ColliderScratch);
        // A collider under a nearer enabled body keeps that one, as Reattach looks up its body
        // afresh.
        foreach (var c in ColliderScratch) Reattach(c);
        ColliderScratch.Clear();
    }

    public static void RemoveBody(RigidBody b)
    {
        if (b.Index < 0) return;
        int last = Bodies.Count - 1;
        // The last body fills the gap, so removal needs no shifting but changes the order of
        // simulation. If b is itself the last, its index is written once more and then set to -1
        // below.
        var moved = Bodies[last];
        Bodies[b.Index] = moved;
        moved.Index = b.Index;
        Bodies.RemoveAt(last);
        // Set before Reattach, so that FindBody passes over this body and finds one higher up, or
        // none.
        b.Index = -1;
        ColliderScratch.Clear();
        // Reattach removes entries from b.Colliders, so the loop has to run over a copy.
        ColliderScratch.AddRange(b.Colliders);
        foreach (var c in ColliderScratch) Reattach(c);
        ColliderScratch.Clear();
        b.Colliders.Clear();
    }

    /// <summary>Gives a registered collider the body it belongs to now (nearest enabled one on its object or above).</summary>
    private static void Reattach(Collider c)
    {
        if (c.Slot < 0) return;
        var body = FindBody(c.CachedTransform!);
        if (body == c.Body) return;
        // MarkRebuild goes by the current body: this call flags the tree the collider leaves, and
        // the one at the end flags the tree it joins.
        MarkRebuild(c);
        c.Body?.Colliders.Remove(c);
        c.Body = body;
        body?.Colliders.Add(c);
        MarkRebuild(c);
    }

    /// <summary>
    /// Climbs from the transform to the root and returns the first body that is registered; a
    /// disabled one on the way is passed over.
    /// </summary>
    private static RigidBody? FindBody(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var body = p.SceneObject.GetComponent<RigidBody>();
            if (body != null && body.Index >= 0) return body;
        }
        return null;
    }

    private static void MarkRebuild(Collider c)
    {
        if (c.Body != null) _dynamicRebuild = true;
        else _staticRebuild = true;
        // A collider entering, leaving or changing trees can change which layers a tree holds.
        _layersKnown = false;
    }

    // The layers the colliders of the solid tree and of the body tree are on: a query whose mask
    // holds none of a tree's layers skips that tree, whose every collider its visitor would refuse
    // (a ray for the actors' layers need not walk the scenery). Found again after a collider came,
    // went or moved between the trees, and after any object changed its layer.
    private static int _solidLayers;
    private static int _bodyLayers;
    private static bool _layersKnown;

    internal static void LayersChanged() => _layersKnown = false;

    /// <summary>
    /// Collects one bit per layer for each tree: a solid on layer 3 sets bit value 8. Unusable
    /// colliders are counted too, which can cost a needless walk but cannot hide a hit. Static
    /// triggers are left out, as queries do not walk their tree.
    /// </summary>
    private static void KnowLayers()
    {
        if (_layersKnown) return;
        int solid = 0, body = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _slots[i];
            if (c?.CachedObject == null) continue;
            int bit = 1 << c.CachedObject.Layer;
            switch (KindOf(c))
            {
                case TreeKind.Solid:
                    solid |= bit;
                    break;
                case TreeKind.Body:
                    body |= bit;
                    break;
            }
        }
        _solidLayers = solid;
        _bodyLayers = body;
        _layersKnown = true;
    }

    /// <summary>
    /// Flags the tree the collider belongs to by its body. Both static trees share one flag, so a
    /// switch between solid and trigger refreshes the one it left as well.
    /// </summary>
    public static void MembershipChanged(Collider c)
    {
        if (c.Slot >= 0) MarkRebuild(c);
        // A body's colliders are counted again for its triggers; a static one moves between the static trees.
        if (c.Slot >= 0 && c.Body != null) _dynamicRebuild = true;
    }

    public static void ShapeChanged(Collider c)
    {
        if (c.Slot >= 0) _shapeDirty = true;
    }

    // ---- placement ----

    private static void UpdateShape(Collider c)
    {
        var t = c.CachedTransform!;
        c.ShapeDirty = false;
        // The version the shape is computed from; a sync later compares it with the transform's to
        // see whether the collider moved.
        c.SyncedVersion = t.Version;
        bool ok = c.ComputeShape(t, ref c.Shape);
        // Rebuild leaves unusable colliders out, and a refit cannot add or drop items, so a change
        // of usability needs a rebuild.
        if (ok != c.Usable)
        {
            c.Usable = ok;
            MarkRebuild(c);
        }
        // Logged once, until the shape is good again. A shape can also be refused while finite,
        // and that is not reported.
        if (!ok && !c.Shape.IsFinite && !c.ReportedUnusable)
        {
            c.ReportedUnusable = true;
            Log.Error($"{c.GetType().Name} on '{c.CachedObject!.Name}' has a non-finite position, rotation, scale or size; physics leaves it out until that is fixed.");
        }
        if (ok)
        {
            c.ReportedUnusable = false;
            // The stored box is left as it was for a refused shape, since such a collider is not
            // put in a tree.
            _bounds[c.Slot] = c.Shape.Bounds;
            if (c.Body != null) _dynamicRefit = true;
            else _staticRefit = true;
        }
    }

    /// <summary>Brings every moved collider's shape up to date and the trees with them.</summary>
    public static void SyncIfMoved()
    {
        // The transforms queued as possibly moved since the last sync; both branches below unqueue
        // them and empty the list.
        var moved = Transform.PhysicsMoved;
        if (_shapeDirty)
        {
            _syncedChanges = Transform.Changes;
            _shapeDirty = false;
            for (int i = 0; i < _slotCount; i++)
            {
                var c = _slots[i];
                // A full scan is needed here because a changed shape need not come with a moved
                // transform; the version test keeps unmoved colliders from being recomputed.
                if (c != null && (c.ShapeDirty || c.CachedTransform!.Version != c.SyncedVersion)) UpdateShape(c);
            }
            // The scan has covered these too, so they are unqueued without another look.
            for (int i = 0; i < moved.Count; i++) moved[i].PhysicsQueued = false;
            moved.Clear();
        }
        else if (Transform.Changes != _syncedChanges)
        {
            // Only transforms with colliders that were marked dirty can have moved a collider: a
            // transform becomes dirty with its parent, and reading a version cleans it, so one
            // whose collider was placed and that was not queued since is where it was placed.
            _syncedChanges = Transform.Changes;
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                t.PhysicsQueued = false;
                var cs = t.PhysicsColliders;
                // A queued transform may have lost its colliders, or never had one.
                if (cs == null) continue;
                for (int k = 0; k < cs.Count; k++)
                {
                    var c = cs[k];
                    if (c.Slot >= 0 && (c.ShapeDirty || t.Version != c.SyncedVersion)) UpdateShape(c);
                }
            }
            moved.Clear();
        }
        // Called even if nothing moved: adding, removing or reattaching colliders leaves flags
        // behind that only this clears.
        EnsureTrees();
    }

    private static void EnsureTrees()
    {
        // A rebuild reads the current boxes, so it settles a pending refit too; the refit runs
        // only if the set of colliders stayed the same. Static and body trees are handled apart,
        // so moving bodies do not touch the scenery.
        if (_staticRebuild)
        {
            Rebuild(StaticTree, TreeKind.Solid);
            Rebuild(TriggerTree, TreeKind.Trigger);
            _staticRebuild = _staticRefit = false;
        }
        else if (_staticRefit)
        {
            StaticTree.Refit(_bounds);
            TriggerTree.Refit(_bounds);
            _staticRefit = false;
        }
        if (_dynamicRebuild)
        {
            Rebuild(DynamicTree, TreeKind.Body);
            _dynamicRebuild = _dynamicRefit = false;
        }
        else if (_dynamicRefit)
        {
            DynamicTree.Refit(_bounds);
            _dynamicRefit = false;
        }
    }

    private enum TreeKind
    {
        Solid,
        Trigger,
        Body,
    }

    /// <summary>
    /// A body outranks the trigger flag: a trigger on a body lies in the body tree among its solid
    /// colliders.
    /// </summary>
    private static TreeKind KindOf(Collider c) => c.Body != null ? TreeKind.Body : c.IsTrigger ? TreeKind.Trigger : TreeKind.Solid;

    private static void Rebuild(Bvh tree, TreeKind kind)
    {
        Ids.Clear();
        // The count is taken afresh with the body tree and must stay in line with it.
        if (kind == TreeKind.Body) _bodyTriggers = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _slots[i];
            if (c == null || !c.Usable || KindOf(c) != kind) continue;
            Ids.Add(i);
            if (kind == TreeKind.Body && c.IsTrigger) _bodyTriggers++;
        }
        // The span views the list's own storage, so Ids must not be changed while the tree is
        // being built.
        tree.Build(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Ids), _bounds);
    }

    // ---- queries ----

    public static Collider? At(int slot) => _slots[slot];

    /// <summary>The world box of a slot's collider as the trees know it.</summary>
    public static ref readonly Aabb BoundsOf(int slot) => ref _bounds[slot];

    /// <summary>Walks both trees along a ray, but a tree with no collider on the layers of <paramref name="layerMask"/>.</summary>
    public static void Raycast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor, float grow = 0f, int layerMask = Physics.AllLayers) where T : struct, IBvhRayVisitor
    {
        // Sync first: it brings shapes, boxes and trees up to the transforms' state, and the walk
        // relies on all three.
        SyncIfMoved();
        KnowLayers();
        if ((_solidLayers & layerMask) != 0) StaticTree.Raycast(origin, dir, maxT, ref visitor, grow);
        // Limit carries the result of the first tree over: after a hit at 5 the second tree is
        // searched no farther than 5, and a full RaycastAll buffer gives -1.
        if ((_bodyLayers & layerMask) != 0) DynamicTree.Raycast(origin, dir, visitor.Limit(maxT), ref visitor, grow);
    }

    /// <summary>Walks both trees over a box, but a tree with no collider on the layers of <paramref name="layerMask"/>.</summary>
    public static void Query<T>(in Aabb box, ref T visitor, int layerMask = Physics.AllLayers) where T : struct, IBvhBoxVisitor
    {
        SyncIfMoved();
        KnowLayers();
        if ((_solidLayers & layerMask) != 0) StaticTree.Query(box, ref visitor);
        if ((_bodyLayers & layerMask) != 0) DynamicTree.Query(box, ref visitor);
    }

    /// <summary>Copies the registered colliders into <paramref name="results"/>.</summary>
    public static void GetColliders(List<Collider> results)
    {
        // The sync makes the shapes current for the reader. Unusable colliders are listed too, and
        // results is added to, not cleared.
        SyncIfMoved();
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _slots[i];
            if (c != null) results.Add(c);
        }
    }

    private struct CollectVisitor : IBvhBoxVisitor
    {
        public List<int> Into;

        public bool Visit(int item)
        {
            Into.Add(item);
            return true;
        }
    }

    // ---- the step ----

    public static void Step(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative times. The
        // flag keeps a step from starting inside another.
        if (!(dt > 0) || !float.IsFinite(dt) || _stepping) return;
        _stepping = true;
        try
        {
            SyncIfMoved();
            var gravity = Geometry.IsFinite(Gravity) ? Gravity : Vector3.Zero;
            Contacts.Clear();
            for (int i = 0; i < Bodies.Count; i++)
            {
                var b = Bodies[i];
                // Bodies move in WorkPosition while the step runs; transforms are written once at
                // the end, so several pushes cost one write.
                b.WorkPosition = b.Transform.Position;
                b.WorkMoved = false;
            }
            for (int i = 0; i < Bodies.Count; i++)
            {
                var b = Bodies[i];
                // Kinematic bodies go first, so that the others are resolved against shapes
                // already in their new place.
                if (b.IsKinematic) MoveKinematic(b);
            }
            for (int i = 0; i < Bodies.Count; i++)
            {
                var b = Bodies[i];
                // One body at a time in list order; later ones meet the earlier ones where they
                // ended up.
                if (!b.IsKinematic) Simulate(b, dt, gravity);
            }
            bool nested = false;
            for (int i = 0; i < Bodies.Count; i++)
            {
                var b = Bodies[i];
                // Bodies at rest are not written, so their transforms do not count as changed.
                if (!b.WorkMoved) continue;
                b.Transform.Position = b.WorkPosition;
                nested |= b.Transform.Parent != null;
            }
            if (nested)
            {
                // A body inside something else: every moved collider is placed again from its transform.
                SyncIfMoved();
            }
            else
            {
                // Only root bodies moved, and their colliders were carried along exactly: they are in place.
                for (int i = 0; i < Bodies.Count; i++)
                {
                    var b = Bodies[i];
                    if (!b.WorkMoved) continue;
                    var cs = b.Colliders;
                    for (int k = 0; k < cs.Count; k++)
                    {
                        var c = cs[k];
                        if (!c.Usable) continue;
                        // Recording the version now tells the next sync that this collider is
                        // already in place.
                        c.SyncedVersion = c.CachedTransform!.Version;
                        // The shape moved during the step, but the box the trees read did not; it
                        // is copied before the refit.
                        _bounds[c.Slot] = c.Shape.Bounds;
                        _dynamicRefit = true;
                    }
                }
                // With a shape change pending, the count is left alone; the next sync checks every
                // slot in any case.
                if (!_shapeDirty) _syncedChanges = Transform.Changes;
                EnsureTrees();
            }
            // Needs current boxes and trees, hence after the placement above. Trigger reports are
            // gathered before collision reports and so are delivered first.
            FindTriggerPairs();
            CompareTriggers();
            CompareContacts();
        }
        finally
        {
            // In a finally block, so that an exception does not block every later step.
            _stepping = false;
        }
        Dispatch();
    }

    private static void MoveKinematic(RigidBody b)
    {
        if (b.HasMoveTarget)
        {
            var delta = b.MoveTarget - b.WorkPosition;
            // A target equal to the present position does not count as a move, which spares the
            // transform write.
            if (delta != Vector3.Zero)
            {
                b.WorkPosition = b.MoveTarget;
                b.WorkMoved = true;
                TranslateColliders(b, delta);
            }
        }
        b.ClearPending();
    }

    /// <summary>
    /// Shifts the shapes directly, with no transform involved. Each change of WorkPosition must be
    /// matched by a call with the same delta, or shapes and body drift apart.
    /// </summary>
    private static void TranslateColliders(RigidBody b, Vector3 delta)
    {
        var cs = b.Colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            if (!c.Usable) continue;
            c.Shape.Translate(delta);
        }
    }

    private static void Simulate(RigidBody b, float dt, Vector3 gravity)
    {
        // A NaN position would spread into every shape and contact it meets, so the body sits the
        // step out; the message appears once per bad spell.
        if (!Geometry.IsFinite(b.WorkPosition))
        {
            if (!b.ReportedBadPlacement)
            {
                b.ReportedBadPlacement = true;
                Log.Error($"Rigid body on '{b.Name}' has a non-finite position; it is not simulated until it has a finite one.");
            }
            b.ClearPending();
            return;
        }
        b.ReportedBadPlacement = false;
        if (b.HasMoveTarget)
        {
            var delta = b.MoveTarget - b.WorkPosition;
            b.WorkPosition = b.MoveTarget;
            b.WorkMoved = true;
            TranslateColliders(b, delta);
        }
        var v = b.Velocity;
        // Velocity is updated before the position, which then uses the new value: from rest with
        // dt = 0.02, v becomes -0.1962 and the body falls 0.003924 in this step.
        if (b.UseGravity) v += gravity * dt;
        // An acceleration acts over the step and is scaled by dt; a velocity change is applied
        // whole.
        v += b.PendingAcceleration * dt + b.PendingVelocityChange;
        // Dividing cannot reverse the motion however large the drag: a drag of 2 with dt = 0.5
        // halves the velocity.
        if (b.Drag > 0) v /= 1f + b.Drag * dt;
        b.ClearPending();
        if (!Geometry.IsFinite(v)) v = Vector3.Zero;

        Round.Clear();
        float minRadius = float.PositiveInfinity;
        var reach = Aabb.Empty;
        var cs = b.Colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            // Just solid spheres and capsules are tested for contacts; boxes, meshes and triggers
            // on the body are carried along.
            if (!c.Usable || c.IsTrigger || c.Shape.Kind is not (ShapeKind.Sphere or ShapeKind.Capsule)) continue;
            Round.Add(c);
            minRadius = MathF.Min(minRadius, c.Shape.Radius);
            reach = Aabb.Union(reach, c.Shape.Bounds);
        }
        var displacement = v * dt;
        // Without a round collider there is nothing to resolve, so the body moves freely and
        // records no contacts.
        if (Round.Count == 0 || !reach.IsValid)
        {
            if (displacement != Vector3.Zero)
            {
                b.WorkPosition += displacement;
                b.WorkMoved = true;
                TranslateColliders(b, displacement);
            }
            b.SetVelocityUnchecked(v);
            return;
        }

        // Everything the body could touch this step.
        var swept = Aabb.Union(reach, new Aabb(reach.Min + displacement, reach.Max + displacement)).Expanded(Skin * 2);
        // Gathered once for the whole step; the substeps and passes below all work through this
        // list.
        Candidates.Clear();
        var collect = new CollectVisitor { Into = Candidates };
        StaticTree.Query(swept, ref collect);
        DynamicTree.Query(swept, ref collect);
        // What can never push this body in this step leaves the list once, before the passes:
        // its own colliders, triggers, unusable ones and meshes that move.
        int kept = 0;
        for (int i = 0; i < Candidates.Count; i++)
        {
            var y = _slots[Candidates[i]];
            if (y == null || !y.Usable || y.IsTrigger || y.Body == b) continue;
            if (y.Body != null && y.Shape.Kind == ShapeKind.Mesh) continue; // moving meshes do not push
            // Kept entries slide to the front in order, with kept never ahead of i, so no second
            // list is needed.
            Candidates[kept++] = Candidates[i];
        }
        Candidates.RemoveRange(kept, Candidates.Count - kept);

        int substeps = 1;
        float distance = displacement.Length();
        // Moves are held to half the smallest radius so that a thin obstacle is not jumped over.
        // Radius 0.5 and distance 1 give 1 / 0.25 = 4 substeps; standing still gives 0, raised to
        // 1. A radius near zero is kept from the division.
        if (minRadius > 1e-4f) substeps = Math.Clamp((int)MathF.Ceiling(distance / (0.5f * minRadius)), 1, MaxSubsteps);
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            // Worked out anew each time, since contacts in the last substep may have changed v.
            var move = v * h;
            if (move != Vector3.Zero)
            {
                b.WorkPosition += move;
                b.WorkMoved = true;
                TranslateColliders(b, move);
            }
            for (int pass = 0; pass < 2; pass++)
            {
                // A push out of one collider can press the body into another, hence the second
                // pass. Contacts are recorded in the last pass of the last substep, so the reports
                // show how the step ended.
                for (int r = 0; r < Round.Count; r++) ResolveContacts(b, Round[r], ref v, record: s == substeps - 1 && pass == 1);
            }
        }
        // Stored at the end; bodies simulated later read it when they collide with this one.
        b.SetVelocityUnchecked(v);
    }

    // The candidates are solid, usable colliders of other bodies or of none (see Simulate).
    private static void ResolveContacts(RigidBody b, Collider x, ref Vector3 v, bool record)
    {
        int layer = x.CachedObject!.Layer;
        // The box test comes first: most candidates of the swept query are out of reach, and the
        // box is at hand where the layer needs the other object. The box moves with every push.
        var reach = x.Shape.Bounds.Expanded(Skin);
        for (int i = 0; i < Candidates.Count; i++)
        {
            var y = _slots[Candidates[i]]!;
            // Reads the live shape, not the stored box, because y's body may have moved already in
            // this step.
            if (!reach.Overlaps(y.Shape.Bounds)) continue;
            if (!Layers.Collide(layer, y.CachedObject!.Layer)) continue;
            ref readonly var xs = ref x.Shape;
            var other = y.Body;
            float separation = Narrow.RoundDistance(y, xs.P0, xs.P1, xs.Radius, out var n, out var point);
            // Shapes up to Skin apart go on and may be recorded as touching, but the branch below
            // pushes only those that overlap.
            if (separation > Skin || float.IsNaN(separation)) continue;
            // Taken before the response changes v. A kinematic or static partner counts as
            // standing still.
            var relative = other == null || other.IsKinematic ? v : v - other.Velocity;
            if (separation < 0)
            {
                float depth = -separation;
                if (other == null || other.IsKinematic)
                {
                    // The partner cannot give way, so this body takes the full depth.
                    var push = n * depth;
                    b.WorkPosition += push;
                    b.WorkMoved = true;
                    TranslateColliders(b, push);
                    // The push moved x, and the remaining candidates have to be tested against its
                    // new box.
                    reach = x.Shape.Bounds.Expanded(Skin);
                    Respond(ref v, n, Combine(x.Bounciness, y.Bounciness), Combine(x.Friction, y.Friction));
                }
                else
                {
                    float total = b.Mass + other.Mass;
                    // The share goes by the other's mass, so the lighter body moves more: masses 1
                    // and 3 with a depth of 0.2 move this body by 0.15 and the other by 0.05.
                    float mine = other.Mass / total;
                    var pushMe = n * (depth * mine);
                    var pushOther = -n * (depth * (1 - mine));
                    b.WorkPosition += pushMe;
                    b.WorkMoved = true;
                    TranslateColliders(b, pushMe);
                    reach = x.Shape.Bounds.Expanded(Skin);
                    // The other body may have been simulated already; its shift is not lost,
                    // because positions are written back after all bodies are done.
                    other.WorkPosition += pushOther;
                    other.WorkMoved = true;
                    TranslateColliders(other, pushOther);
                    var ov = other.Velocity;
                    // Negative while the two approach; bodies already parting are separated but
                    // keep their velocities.
                    float vn = Vector3.Dot(v - ov, n);
                    if (vn < 0)
                    {
                        float e = -vn > BounceThreshold ? Combine(x.Bounciness, y.Bounciness) : 0f;
                        // The impulse that turns the approach speed vn into -e * vn. With masses 1
                        // and 1, vn = -2 and no bounce, j is 2 / 2 = 1, and each body changes by
                        // 1, which leaves no approach.
                        float j = -(1 + e) * vn / (1 / b.Mass + 1 / other.Mass);
                        v += n * (j / b.Mass);
                        other.SetVelocityUnchecked(ov - n * (j / other.Mass));
                    }
                }
            }
            if (record)
            {
                // One pair can be recorded several times, by both bodies for instance; the
                // comparison skips repeats of a key.
                Contacts.Add(new Touch
                {
                    Key = PairKey(x, y),
                    Body = x,
                    Other = y,
                    Contact = new ContactPoint { Point = point, Normal = n, Separation = separation },
                    RelativeVelocity = relative,
                });
            }
        }
    }

    /// <summary>Takes the velocity into the surface away, with a bounce above the threshold and Coulomb friction along it.</summary>
    private static void Respond(ref Vector3 v, Vector3 n, float bounciness, float friction)
    {
        float vn = Vector3.Dot(v, n);
        if (vn >= 0) return;
        float e = -vn > BounceThreshold ? bounciness : 0f;
        // For vn = -4 and e = 0.5 this adds 6 along n, so the body leaves at 2. With e = 0 the
        // part into the surface just vanishes.
        v -= (1 + e) * vn * n;
        var tangent = v - Vector3.Dot(v, n) * n;
        float speed = tangent.Length();
        if (speed <= 1e-9f) return;
        // Friction is limited by the size of the normal change: with a change of 6 and a friction
        // of 0.5, up to 3 of the sliding speed is lost, so 5 becomes 2.
        float drop = friction * (1 + e) * -vn;
        // When the limit exceeds the sliding speed, the slide stops dead and is not reversed.
        v -= speed <= drop ? tangent : tangent * (drop / speed);
    }

    private static float Combine(float a, float b) => (a + b) * 0.5f;

    /// <summary>
    /// The same key whichever collider comes first: slots 5 and 2 give 2 in the upper half and 5 in
    /// the lower, 8589934597. Both slots must be valid, so keys are made while the colliders are
    /// registered.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Slot, b.Slot);
        int hi = Math.Max(a.Slot, b.Slot);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- triggers ----

    private static void FindTriggerPairs()
    {
        Triggers.Clear();
        // The search starts from colliders on bodies, so a static trigger and a static solid are
        // never paired.
        for (int i = 0; i < Bodies.Count; i++)
        {
            var cs = Bodies[i].Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var x = cs[k];
                if (!x.Usable) continue;
                // A solid collider meets only triggers: the static ones, and those of bodies when there are any.
                Candidates.Clear();
                var collect = new CollectVisitor { Into = Candidates };
                TriggerTree.Query(x.Shape.Bounds, ref collect);
                // A trigger also has to find the static solids it overlaps, which a solid collider
                // has no need of here.
                if (x.IsTrigger) StaticTree.Query(x.Shape.Bounds, ref collect);
                if (x.IsTrigger || _bodyTriggers > 0) DynamicTree.Query(x.Shape.Bounds, ref collect);
                int layer = x.CachedObject!.Layer;
                for (int n = 0; n < Candidates.Count; n++)
                {
                    var y = _slots[Candidates[n]];
                    // Colliders of the same body do not report each other.
                    if (y == null || y == x || !y.Usable || y.Body == x.Body) continue;
                    if (!x.IsTrigger && !y.IsTrigger) continue;
                    // A pair of two bodies' colliders is found from both sides; the lower slot keeps it.
                    if (y.Body != null && y.Slot < x.Slot) continue;
                    if (!Layers.Collide(layer, y.CachedObject!.Layer)) continue;
                    // The exact shape test is the dearest, so it runs after the cheap refusals.
                    if (!Narrow.Overlap(x, y)) continue;
                    var (a, c) = x.Slot < y.Slot ? (x, y) : (y, x);
                    Triggers.Add(new Pair { Key = PairKey(a, c), A = a, B = c });
                }
            }
        }
        // CompareTriggers merges two sorted lists, so the order is required, and it also brings
        // repeats side by side.
        SortByKey(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Triggers));
    }

    private static void CompareTriggers()
    {
        // Walks both sorted lists in step. A key just in now is an enter, just in before an exit,
        // in both a stay: now 3, 7 against before 3, 5 gives stay 3, exit 5, enter 7.
        var now = Triggers;
        var before = PreviousTriggers;
        int i = 0, j = 0;
        while (i < now.Count || j < before.Count)
        {
            if (i < now.Count && i > 0 && now[i].Key == now[i - 1].Key)
            {
                i++;
                continue;
            }
            // A finished list takes the largest value, so what is left of the other one always has
            // the smaller key.
            long kn = i < now.Count ? now[i].Key : long.MaxValue;
            long kb = j < before.Count ? before[j].Key : long.MaxValue;
            if (kn == kb && Same(now[i], before[j]))
            {
                AddPairReports(ReportKind.TriggerStay, now[i]);
                i++;
                j++;
            }
            else if (kn < kb || (kn == kb && i < now.Count))
            {
                if (kn == kb)
                {
                    // The slots were reused by other colliders: the old pair ended, a new one began.
                    AddPairReports(ReportKind.TriggerExit, before[j]);
                    j++;
                }
                AddPairReports(ReportKind.TriggerEnter, now[i]);
                i++;
            }
            else
            {
                AddPairReports(ReportKind.TriggerExit, before[j]);
                j++;
            }
        }
        // Keep this step's pairs, without repeats, for the next step.
        before.Clear();
        for (int k = 0; k < now.Count; k++)
        {
            if (k > 0 && now[k].Key == now[k - 1].Key) continue;
            before.Add(now[k]);
        }
        now.Clear();
    }

    /// <summary>Sorts by key in place without allocating (the library sort makes a delegate of its comparer).</summary>
    private static void SortByKey<T>(Span<T> items) where T : struct, IKeyed
    {
        // Quicksort for longer spans, with insertion sort finishing those of 16 or fewer. Equal
        // keys may change places, so which of several repeats comes first is not fixed.
        while (items.Length > 16)
        {
            // The middle of three samples keeps an already sorted list from splitting badly. It is
            // a value present in the span, so both inner scans are sure to stop.
            long pivot = Median(items[0].SortKey, items[items.Length / 2].SortKey, items[^1].SortKey);
            int i = 0, j = items.Length - 1;
            while (i <= j)
            {
                while (items[i].SortKey < pivot) i++;
                while (items[j].SortKey > pivot) j--;
                if (i <= j)
                {
                    (items[i], items[j]) = (items[j], items[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger one.
            if (j + 1 < items.Length - i)
            {
                // Recursing into the smaller part keeps the call depth near the logarithm of the
                // length, even with uneven splits.
                SortByKey(items[..(j + 1)]);
                items = items[i..];
            }
            else
            {
                SortByKey(items[i..]);
                items = items[..(j + 1)];
            }
        }
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].SortKey > item.SortKey)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>
    /// For 5, 1, 3: the larger of min(5, 1) = 1 and min(5, 3) = 3 is 3.
    /// </summary>
    private static long Median(long a, long b, long c) => Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));

    /// <summary>
    /// Equal keys only mean equal slots; references tell whether the same colliders still hold
    /// them. Comparing in order suffices because A has the lower slot.
    /// </summary>
    private static bool Same(in Pair a, in Pair b) => ReferenceEquals(a.A, b.A) && ReferenceEquals(a.B, b.B);

    private static void AddPairReports(ReportKind kind, in Pair p)
    {
        // Both colliders get a report, each with itself as Self.
        Reports.Add(new Report { Kind = kind, Self = p.A, Other = p.B });
        Reports.Add(new Report { Kind = kind, Self = p.B, Other = p.A });
    }

    // ---- collisions ----

    private static void CompareContacts()
    {
        // The same merge as for triggers, except that a lasting contact makes no report.
        var now = Contacts;
        SortByKey(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(now));
        var before = PreviousContacts;
        int i = 0, j = 0;
        while (i < now.Count || j < before.Count)
        {
            if (i < now.Count && i > 0 && now[i].Key == now[i - 1].Key)
            {
                i++;
                continue;
            }
            long kn = i < now.Count ? now[i].Key : long.MaxValue;
            long kb = j < before.Count ? before[j].Key : long.MaxValue;
            if (kn == kb && SamePair(now[i], before[j]))
            {
                i++;
                j++;
            }
            else if (kn < kb || (kn == kb && i < now.Count))
            {
                if (kn == kb)
                {
                    AddTouchExit(before[j]);
                    j++;
                }
                var t = now[i];
                Reports.Add(new Report { Kind = ReportKind.CollisionEnter, Self = t.Body, Other = t.Other, Contact = t.Contact, RelativeVelocity = t.RelativeVelocity });
                // The stored normal points towards Body; for the other receiver the normal and the
                // relative velocity are both reversed.
                var flipped = t.Contact;
                flipped.Normal = -flipped.Normal;
                Reports.Add(new Report { Kind = ReportKind.CollisionEnter, Self = t.Other, Other = t.Body, Contact = flipped, RelativeVelocity = -t.RelativeVelocity });
                i++;
            }
            else
            {
                AddTouchExit(before[j]);
                j++;
            }
        }
        // Swap the lists: this step's touches, without repeats, are the next step's "before".
        before.Clear();
        // The entries are copied; both lists keep their own storage for the next step.
        for (int k = 0; k < now.Count; k++)
        {
            if (k > 0 && now[k].Key == now[k - 1].Key) continue;
            before.Add(now[k]);
        }
        now.Clear();
    }

    /// <summary>
    /// Either body may have found the contact, so the same pair can come back with its roles
    /// exchanged.
    /// </summary>
    private static bool SamePair(in Touch a, in Touch b) =>
        (ReferenceEquals(a.Body, b.Body) && ReferenceEquals(a.Other, b.Other)) || (ReferenceEquals(a.Body, b.Other) && ReferenceEquals(a.Other, b.Body));

    private static void AddTouchExit(in Touch t)
    {
        // An exit carries no contact or velocity; these stay at their defaults.
        Reports.Add(new Report { Kind = ReportKind.CollisionExit, Self = t.Body, Other = t.Other });
        Reports.Add(new Report { Kind = ReportKind.CollisionExit, Self = t.Other, Other = t.Body });
    }

    /// <summary>A collider left the world: the pairs it was in end now, reported to the colliders that stay.</summary>
    private static void EndPairsOf(Collider c)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = PreviousTriggers.Count - 1; i >= 0; i--)
        {
            var p = PreviousTriggers[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            var other = ReferenceEquals(p.A, c) ? p.B : p.A;
            // The leaving collider gets no report itself. Taking the pair out of the list keeps
            // the next comparison from reporting its end again.
            PendingExits.Add(new Report { Kind = ReportKind.TriggerExit, Self = other, Other = c });
            PreviousTriggers.RemoveAt(i);
        }
        for (int i = PreviousContacts.Count - 1; i >= 0; i--)
        {
            var t = PreviousContacts[i];
            if (!ReferenceEquals(t.Body, c) && !ReferenceEquals(t.Other, c)) continue;
            var other = ReferenceEquals(t.Body, c) ? t.Other : t.Body;
            PendingExits.Add(new Report { Kind = ReportKind.CollisionExit, Self = other, Other = c });
            PreviousContacts.RemoveAt(i);
        }
    }

    // ---- reports ----

    private static void Dispatch()
    {
        if (PendingExits.Count > 0)
        {
            // Older exits go in front, so a listener hears of an end before any new beginning from
            // this step.
            Reports.InsertRange(0, PendingExits);
            PendingExits.Clear();
        }
        // Callbacks may end pairs (their exits wait for the next step) but never run a step.
        for (int i = 0; i < Reports.Count; i++)
        {
            var r = Reports[i];
            // An earlier callback may have removed this receiver. Other is not tested, as an exit
            // can name a collider that has already left.
            if (r.Self.Slot < 0 || r.Self.IsDestroyed) continue;
            Deliver(r.Self.CachedObject!, r);
            var body = r.Self.Body;
            // The body's object hears of its child colliders' reports too; the check avoids
            // telling one object twice.
            if (body != null && !ReferenceEquals(body.SceneObject, r.Self.CachedObject)) Deliver(body.SceneObject, r);
        }
        Reports.Clear();
    }

    private static void Deliver(SceneObject target, in Report r)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        // Goes by index and reads the count anew each time, because a callback may add or remove
        // components on this object.
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var component = target.GetComponentAt(i);
            if (component is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (r.Kind)
                {
                    case ReportKind.TriggerEnter when b is ITriggerListener t:
                        t.OnTriggerEnter(r.Other);
                        break;
                    case ReportKind.TriggerStay when b is ITriggerListener t:
                        t.OnTriggerStay(r.Other);
                        break;
                    case ReportKind.TriggerExit when b is ITriggerListener t:
                        t.OnTriggerExit(r.Other);
                        break;
                    case ReportKind.CollisionEnter when b is ICollisionListener l:
                        SharedCollision.Set(r.Self, r.Other, 1, r.Contact, r.RelativeVelocity);
                        l.OnCollisionEnter(SharedCollision);
                        break;
                    case ReportKind.CollisionExit when b is ICollisionListener l:
                        // A contact count of 0 marks the exit, and GetContact refuses any index
                        // then.
                        SharedCollision.Set(r.Self, r.Other, 0, default, Vector3.Zero);
                        l.OnCollisionExit(SharedCollision);
                        break;
                }
            }
            catch (Exception e)
            {
                // One failing listener is logged, and the remaining listeners still get their
                // reports.
                Log.Exception(e, b);
            }
            finally
            {
                // The record is shared by every report: it keeps no collider (nor its scene) alive after the callback.
                if (r.Kind is ReportKind.CollisionEnter or ReportKind.CollisionExit) SharedCollision.Clear();
            }
            // A callback may have destroyed the object, whose components must then not be touched
            // further.
            if (target.IsDestroyed) return;
        }
    }

    // As at program start: the storage a big scene grew goes too, with the last query's colliders.
    internal static void Reset()
    {
        // New arrays and trees let the grown storage be collected. Just the world's own state is
        // reset: the Slot of colliders and the Index of bodies are not written here.
        _slots = new Collider?[64];
        _bounds = new Aabb[64];
        _slotCount = 0;
        _colliderCount = 0;
        FreeSlots.Clear();
        Bodies.Clear();
        StaticTree = new Bvh(2);
        TriggerTree = new Bvh(2);
        DynamicTree = new Bvh(2);
        _layersKnown = false;
        _solidLayers = 0;
        _bodyLayers = 0;
        Ids.Clear();
        Candidates.Clear();
        Round.Clear();
        ColliderScratch.Clear();
        _bodyTriggers = 0;
        _staticRebuild = _dynamicRebuild = _staticRefit = _dynamicRefit = _shapeDirty = false;
        // Back to the starting value, so the next sync does not take an old change count for
        // current.
        _syncedChanges = int.MinValue;
        _stepping = false;
        Triggers.Clear();
        PreviousTriggers.Clear();
        Contacts.Clear();
        PreviousContacts.Clear();
        Reports.Clear();
        PendingExits.Clear();
        SharedCollision.Clear();
        Gravity = new Vector3(0, -9.81f, 0);
    }
}
