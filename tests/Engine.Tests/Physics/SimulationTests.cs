/*
 * Runs the physics simulation step by step and checks what it does to bodies and what it reports
 * to listeners: bouncing, resting on a slope, entering and leaving triggers, layers that do not
 * collide, and content with broken numbers. A test sets up objects, advances the engine with the
 * fixture's Step and then reads transforms, velocities and ray hits. Callbacks are recorded by two
 * behaviours: Journal writes them down as text so that their order can be compared, and Counter
 * merely adds them up so that it can run where allocation is measured. Each test has its own
 * fixture, since the world is reached through static members.
 */
using System.Numerics;
using Engine.Tests.Core;
using TestSupport;

namespace Engine.Tests.Physics;

public sealed class SimulationTests : IDisposable
{
    private readonly EngineFixture _f = new(TestLayers.Configure);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A slab 1 thick whose centre lies half a unit below top, so that its upper face is at exactly
    /// that height.
    /// </summary>
    private static SceneObject Floor(float top = 0, float bounciness = 0)
    {
        var floor = new SceneObject("Floor") { Layer = TestLayers.Ground };
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(100, 1, 100);
        box.Bounciness = bounciness;
        return floor;
    }

    /// <summary>
    /// Writes each callback as a short line with the other collider's name. Building the strings
    /// allocates, so it has no place in the allocation test.
    /// </summary>
    private sealed class Journal : Behaviour, ITriggerListener, ICollisionListener
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// The normal of the first touch alone; later bounces leave it as it is.
        /// </summary>
        public Vector3 FirstNormal;
        /// <summary>
        /// Keeps the very object handed to the callback, not a copy, so that a test can look at
        /// what is left in it afterwards.
        /// </summary>
        public Collision? Last;

        public void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other)
        {
            // A stay comes at step after step, so a repeat of the last line is dropped. A visit of
            // 27 steps then reads as enter, stay, exit, and the lines do not depend on its length.
            if (Lines.Count == 0 || Lines[^1] != "stay " + other.Name) Lines.Add("stay " + other.Name);
        }

        public void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);

        public void OnCollisionEnter(Collision collision)
        {
            // Must run before the line below is added: the first touch is recognised by there
            // being no "touch" line yet.
            if (!Lines.Any(l => l.StartsWith("touch", StringComparison.Ordinal))) FirstNormal = collision.GetContact(0).Normal;
            Lines.Add("touch " + collision.Collider.Name);
            Last = collision;
        }

        public void OnCollisionExit(Collision collision) => Lines.Add("untouch " + collision.Collider.Name);
    }

    /// <summary>
    /// Counts reports without making strings, so a step with listeners can be measured for
    /// allocations.
    /// </summary>
    private sealed class Counter : Behaviour, ITriggerListener, ICollisionListener
    {
        public int Reports;

        public void OnTriggerStay(Collider other) => Reports++;
        public void OnCollisionEnter(Collision collision) => Reports++;
    }

    [Fact]
    public void A_collider_below_a_moved_body_is_found_where_its_body_is_moved_next()
    {
        // The step carries the child's collider along with its body and takes note of the child's
        // placement; a later move of the body alone (the child is not read in between) must still
        // reach the queries, once and again.
        var carrier = new SceneObject("Carrier");
        var body = carrier.AddComponent<RigidBody>();
        // Kinematic, so gravity does not pull the carrier away from where the test puts it.
        body.IsKinematic = true;
        var part = new SceneObject("Part");
        // The child takes its placement relative to the carrier, so the sphere sits 1 above it
        // wherever the carrier goes.
        part.Transform.SetParent(carrier.Transform, keepWorldPlacement: false);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        part.AddComponent<SphereCollider>().Radius = 0.5f;
        _f.Step();

        body.MovePosition(new Vector3(10, 0, 0));
        _f.Step();
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10));
        // The sphere's centre is at y = 1 and its top at 1.5, which is 3.5 below the start of the
        // ray.
        Assert.Equal(3.5f, hit.Distance, 4);

        for (int i = 1; i <= 2; i++)
        {
            // Moves the carrier to z = 10 and then 20 with no step in between. The old place must
            // be empty and the new one filled, so a collider left behind fails the first check and
            // a lost one the second.
            carrier.Transform.Position = new Vector3(10, 0, 10 * i);
            Assert.False(Engine.Physics.Raycast(new Vector3(10, 5, 10 * (i - 1)), -Vector3.UnitY, out _, 10));
            Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 10 * i), -Vector3.UnitY, out hit, 10));
            Assert.Same(part, hit.Collider!.SceneObject);
        }
    }

    [Fact]
    public void A_thrown_grenade_flies_bounces_and_comes_to_rest_on_the_floor()
    {
        Floor();
        var grenade = new SceneObject("Grenade");
        grenade.Transform.Position = new Vector3(0, 1.5f, 0);
        var sphere = grenade.AddComponent<SphereCollider>();
        sphere.Radius = 0.1f;
        sphere.Bounciness = 0.6f;
        var journal = grenade.AddComponent<Journal>();
        var body = grenade.AddComponent<RigidBody>();
        // So light a body turns the force of (0, 7.5, 5) below into an acceleration of (0, 750,
        // 500), which is why a single step is enough to throw it.
        body.Mass = 0.01f;
        // As a throw does it: (direction + up) × power, for one step, divided by the mass.
        body.AddForce(new Vector3(0, 0.5f + 1, 1) * 5, ForceKind.Force);

        float highest = 0, lowest = float.MaxValue;
        int ups = 0;
        float lastVy = 0;
        for (int i = 0; i < 50 * 8; i++)
        {
            _f.Step();
            var p = grenade.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            lowest = MathF.Min(lowest, p.Y);
            // A bounce is a change from falling faster than 0.5 to rising faster than 0.5 within
            // one step. The thresholds keep small movements near rest from counting.
            if (lastVy < -0.5f && body.Velocity.Y > 0.5f) ups++;
            lastVy = body.Velocity.Y;
        }
        var rest = grenade.Transform.Position;
        Assert.True(highest > 1.5f, $"it flew up ({highest})");
        Assert.True(ups >= 1, "it bounced");
        // The centre of a sphere of radius 0.1 staying above 0.05 means that it never sank in by
        // half its radius, not even at its fastest impact.
        Assert.True(lowest > 0.05f, $"it never sank into the floor ({lowest})");
        // The report's record is shared: once the callback is over it holds none of the colliders.
        Assert.NotNull(journal.Last);
        Assert.Equal((null, null, 0), ((Collider?)journal.Last!.Collider, (Collider?)journal.Last.OwnCollider, journal.Last.ContactCount));
        // At rest the centre is one radius above the floor.
        Assert.Equal(0.1f, rest.Y, 2);
        Assert.True(rest.Z > 2, $"it flew forward ({rest.Z})");
        Assert.True(body.Velocity.Length() < 0.01f, $"it rests ({body.Velocity})");
        // Further steps after coming to rest: a body that creeps or jitters would drift away from
        // the place noted.
        _f.Step(25);
        Assert.True(Vector3.Distance(rest, grenade.Transform.Position) < 1e-3f, "it stays put");
        Assert.Equal("touch Floor", journal.Lines[0]);
        // The grenade leaves the floor between bounces, so there is an untouch. The last line must
        // still be a touch, as a resting contact may not end.
        Assert.Contains("untouch Floor", journal.Lines);
        Assert.Equal("touch Floor", journal.Lines[^1]);
        // The normal points up, from the floor towards the grenade that hears the report.
        Assert.True(journal.FirstNormal.Y > 0.99f);
    }

    [Fact]
    public void A_falling_actor_lands_on_a_ramp_and_stands_on_it()
    {
        Floor();
        var ramp = new SceneObject("Ramp") { Layer = TestLayers.Ground };
        // Turning by -20° about X tips the top's normal towards -Z, so the ramp climbs towards +Z.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20 * MathUtil.Deg2Rad);
        ramp.Transform.Position = new Vector3(0, 1, 5);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 10);

        var actor = new SceneObject("Actor") { Layer = TestLayers.Walker };
        actor.Transform.Position = new Vector3(0, 6, 5);
        var capsule = actor.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half the height, which puts the object's position at the soles of the feet.
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = actor.AddComponent<RigidBody>();
        body.Mass = 70;
        // Enough steps to fall from y = 6 and come to a stop, as the checks below need a body at
        // rest.
        _f.Step(150);

        // The ramp's top surface under the actor, straight down from its centre line.
        Assert.True(Engine.Physics.Raycast(actor.Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var below, 10, Layers.GetMask("Ground")));
        Assert.Same(ramp, below.SceneObject);
        var feet = actor.Transform.Position;
        var surfaceNormal = below.Normal;
        // The lowest point of the capsule touches the slope: its bottom sphere's centre is one radius off the plane.
        var sphereCentre = feet + new Vector3(0, 0.4f, 0);
        // Measured along the normal, because on a slope the height straight down is larger: 0.4 /
        // cos 20° is about 0.43.
        float offPlane = Vector3.Dot(sphereCentre - below.Point, surfaceNormal);
        // Compared to one decimal place, which leaves room for a little overlap or gap at the
        // contact.
        Assert.Equal(0.4f, offPlane, 1);
        Assert.True(body.Velocity.Length() < 0.05f, $"standing still ({body.Velocity})");
        // The floor's surface is at 0, so feet above 1 cannot be standing on it.
        Assert.True(feet.Y > 1f && feet.Y < 3.5f, $"on the ramp, not the floor ({feet})");
    }

    /// <summary>
    /// Sends two bodies through one trigger, moved in different ways: the bot by MovePosition on a
    /// kinematic body, the walker by writing its transform. Both must be reported alike.
    /// </summary>
    [Fact]
    public void A_kinematic_mover_and_a_transform_moved_body_enter_and_leave_a_trigger()
    {
        var pad = new SceneObject("Pad");
        var volume = pad.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Spans -1 to 1 on each axis, and the pad has no body of its own.
        volume.Size = new Vector3(2, 2, 2);
        var padJournal = pad.AddComponent<Journal>();

        var bot = new SceneObject("Bot");
        bot.Transform.Position = new Vector3(-5, 0, 0);
        bot.AddComponent<SphereCollider>().Radius = 0.3f;
        var botBody = bot.AddComponent<RigidBody>();
        botBody.IsKinematic = true;
        var botJournal = bot.AddComponent<Journal>();

        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(0, 0, -8);
        walker.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var walkerBody = walker.AddComponent<RigidBody>();
        // Without gravity the walker stays level, so its path crosses the pad at the height the
        // loop gives it.
        walkerBody.UseGravity = false;

        // Both advance 0.1 per step. With radius 0.3 the bot overlaps the pad from about x = -1.3
        // to 1.3, near i = 37 to 63, and the walker near i = 67 to 93. The bot is out before the
        // walker comes in, which fixes the order of the lines expected below.
        for (int i = 0; i <= 100; i++)
        {
            botBody.MovePosition(new Vector3(-5 + i * 0.1f, 0, 0));
            walker.Transform.Position = new Vector3(0, 0, -8 + i * 0.1f);
            _f.Step();
        }

        Assert.Equal(["enter Bot", "stay Bot", "exit Bot", "enter Walker", "stay Walker", "exit Walker"], padJournal.Lines);
        Assert.Equal(["enter Pad", "stay Pad", "exit Pad"], botJournal.Lines);
        // Compared exactly: a kinematic body ends at the very place it was told to go.
        Assert.Equal(new Vector3(5, 0, 0), bot.Transform.Position);

        // A collider that goes away ends its pairs: the pad hears the exit at the next step.
        walker.Transform.Position = Vector3.Zero;
        // This step lets the walker enter the pad again; without it there would be no pair to end.
        _f.Step();
        EngineObject.DestroyImmediate(walker);
        _f.Step();
        Assert.Equal("exit Walker", padJournal.Lines[^1]);
    }

    [Fact]
    public void Players_without_collision_pass_through_each_other_and_masses_stay_positive()
    {
        Floor();
        // A standing capsule with its position at the feet, as wide as 0.8 in all.
        SceneObject Player(string name, float x, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0, 0);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
            o.AddComponent<RigidBody>().Mass = 70;
            return o;
        }
        var a = Player("A", 0, TestLayers.Ghost);
        // Only 0.2 from the first, so the two overlap from the start. C and D are set the same way
        // on a layer that does collide.
        var b = Player("B", 0.2f, TestLayers.Ghost);
        var c = Player("C", 10, TestLayers.Walker);
        var d = Player("D", 10.2f, TestLayers.Walker);
        _f.Step(10);
        // The gap must be untouched, since nothing pushed either of them.
        Assert.Equal(0.2f, b.Transform.Position.X - a.Transform.Position.X, 3);
        // Two radii make 0.8; the check allows 0.01 of remaining overlap.
        Assert.True(d.Transform.Position.X - c.Transform.Position.X > 0.79f, "colliding players are pushed apart");

        var body = a.GetComponent<RigidBody>()!;
        // Zero and negative masses are not stored as given. What the test asks for is a value
        // above zero, since a force is divided by the mass.
        body.Mass = 0;
        Assert.True(body.Mass > 0);
        body.Mass = -3;
        Assert.True(body.Mass > 0);

        // A force given every step holds a body against gravity; a removed body leaves a static collider behind.
        var lifted = Player("Lifted", 20, TestLayers.Walker);
        lifted.Transform.Position = new Vector3(20, 5, 0);
        var liftedBody = lifted.GetComponent<RigidBody>()!;
        liftedBody.Mass = 2;
        for (int i = 0; i < 25; i++)
        {
            // Cancels the weight exactly: gravity times the mass, turned round. It is given anew
            // each step because a force does not last beyond one.
            liftedBody.AddForce(-Engine.Physics.Gravity * liftedBody.Mass);
            _f.Step();
        }
        Assert.Equal(5f, lifted.Transform.Position.Y, 3);
        int bodies = Engine.Physics.BodyCount;
        // Destroys the component and not its object. The body count must fall at once, before any
        // step.
        EngineObject.DestroyImmediate(liftedBody);
        Assert.Equal(bodies - 1, Engine.Physics.BodyCount);
        _f.Step(10);
        // With no body left, gravity has nothing to act on and the object stays at 5.
        Assert.Equal(5f, lifted.Transform.Position.Y, 3);
        Assert.Null(lifted.GetComponent<CapsuleCollider>()!.AttachedRigidBody);
        // The capsule must still answer queries, now as a collider without a body.
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(lifted, hit.SceneObject);
    }

    /// <summary>
    /// Puts NaN, infinity and broken meshes into the world. Each has to be logged under its
    /// object's name and kept out of the simulation, while the sound content goes on working.
    /// </summary>
    [Fact]
    public void Bad_content_is_logged_and_left_out_without_nan_reaching_the_world()
    {
        _f.ExpectError("non-finite");
        _f.ExpectError("not finite");
        Floor();
        var degenerate = new SceneObject("Sliver");
        // Three triangles of which one is good. The first has its corners on one line and so no
        // area, the second lies flat at y = 2, and the third names vertex 99 where there are six.
        degenerate.AddComponent<MeshCollider>().Mesh = new Mesh
        {
            Name = "Sliver",
            Vertices = [new(0, 1, 0), new(1, 1, 0), new(2, 1, 0), new(0, 2, 0), new(1, 2, 1), new(0, 2, 1)],
            Triangles = [0, 1, 2, 3, 4, 5, 0, 1, 99],
        };
        var empty = new SceneObject("Empty");
        empty.AddComponent<MeshCollider>().Mesh = new Mesh { Name = "Nothing" };
        var lost = new SceneObject("Lost");
        lost.AddComponent<BoxCollider>();
        lost.Transform.Position = new Vector3(float.NaN, 0, 0);
        var drifting = new SceneObject("Drifting");
        drifting.AddComponent<SphereCollider>();
        var driftingBody = drifting.AddComponent<RigidBody>();
        // This and the two calls below are three separate bad inputs to one body, and each must
        // give its own error: the count of 3 is checked further down.
        driftingBody.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        driftingBody.AddForce(new Vector3(float.NaN, 0, 0));
        driftingBody.MovePosition(new Vector3(0, float.NaN, 0));
        var broken = new SceneObject("Broken");
        broken.AddComponent<SphereCollider>();
        broken.AddComponent<RigidBody>();
        broken.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);

        _f.Step(20);

        Assert.Contains(_f.Warnings, w => w.Contains("'Sliver'", StringComparison.Ordinal) && w.Contains("degenerate", StringComparison.Ordinal));
        Assert.Contains(_f.Warnings, w => w.Contains("'Empty'", StringComparison.Ordinal) && w.Contains("no triangles", StringComparison.Ordinal));
        Assert.Contains(_f.Errors, e => e.Contains("'Lost'", StringComparison.Ordinal));
        Assert.Contains(_f.Errors, e => e.Contains("'Broken'", StringComparison.Ordinal));
        Assert.Equal(3, _f.Errors.Count(e => e.Contains("'Drifting'", StringComparison.Ordinal)));
        // None of the three may have got through, so the body still has a usable place and speed
        // after 20 steps.
        Assert.True(Geometry.IsFinite(drifting.Transform.Position) && Geometry.IsFinite(driftingBody.Velocity));

        // The good triangle of the mesh is hit; the rest of the world answers with finite numbers.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 5, 0.5f), -Vector3.UnitY, out var hit, 10));
        Assert.Same(degenerate, hit.SceneObject);
        var found = new Collider[16];
        int n = Engine.Physics.OverlapSphere(Vector3.Zero, 50, found);
        Assert.DoesNotContain(found.Take(n), c => c.SceneObject == lost || c.SceneObject == empty || c.SceneObject == broken);
        // A single NaN in a bounding box would spoil comparisons against it, so the boxes
        // themselves are checked.
        Assert.All(found.Take(n), c => Assert.True(Geometry.IsFinite(c.Bounds.Min)));

        // Fixed content comes back.
        lost.Transform.Position = new Vector3(0, 20, 0);
        // The ray ends at y = 10, so it can meet nothing but the box now at 20. No step is needed
        // for the box to return.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, out hit, 20));
        Assert.Same(lost, hit.SceneObject);
    }

    [Fact]
    public void A_step_with_moving_and_resting_bodies_allocates_nothing()
    {
        Floor();
        var pad = new SceneObject("Pad");
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var counter = pad.AddComponent<Counter>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Body" + i);
            // Columns 1 apart on a grid of five by four, each body 0.2 higher than the last. With
            // radius 0.3 they start without touching.
            o.Transform.Position = new Vector3(i % 5, 0.5f + i * 0.2f, i / 5);
            o.AddComponent<SphereCollider>().Radius = 0.3f;
            var b = o.AddComponent<RigidBody>();
            // Every fourth body hangs still while the rest fall. The first one, at y = 0.5 over
            // the origin, stays within the pad, so trigger reports keep coming.
            b.IsKinematic = i % 4 == 0;
            o.AddComponent<Counter>();
        }
        // Lets bodies land and internal buffers reach their size before anything is measured.
        _f.Step(100);
        // Calls Simulate directly, so the measurement covers the physics step and not the
        // fixture's Step around it.
        Assert.Equal(0, Allocations.Fewest(() => Engine.Physics.Simulate(0.02f)));
        // Shows that callbacks really were delivered, so the zero above was not reached by an idle
        // world.
        Assert.True(counter.Reports > 0);
    }
}
