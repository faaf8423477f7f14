/*
 * Checks the ray, sphere cast and overlap queries of Engine.Physics and the layer names and masks
 * that filter them. Each test builds its scene from SceneObjects with colliders, then asks the
 * engine and compares the answer with numbers worked out by hand or, for seeded random scenes,
 * with a plain loop that puts each collider through Narrow. The queries run without a simulation
 * step in between, so a change of layer, placement or trigger flag has to reach them by itself.
 * The tests work on engine state reached through static members, which is why a fixture is opened
 * before each test and disposed after it.
 */
using System.Numerics;
using Engine.Tests.Core;
using TestSupport;

namespace Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this starts a fresh engine
    /// with the test layers each time, and Dispose ends it.
    /// </summary>
    private readonly EngineFixture _f = new(TestLayers.Configure);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes an object with one box collider. A default Quaternion is all zeros, which is no
    /// rotation at all, so leaving the argument out is turned into Identity.
    /// </summary>
    private static BoxCollider Box(Vector3 position, Vector3 size, Quaternion rotation = default, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation == default ? Quaternion.Identity : rotation;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// A flat square in the plane y = 0, centred on the origin, made of two triangles that share
    /// the diagonal from corner 0 to corner 2. With this winding the right-hand normal of both
    /// points down: for the first, (2h, 0, 0) × (2h, 0, 2h) gives a negative Y.
    /// </summary>
    private static Mesh Quad(float half)
    {
        return new Mesh
        {
            Name = "Quad",
            Vertices = [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>
    /// A query skips a tree with no collider on its mask's layers; what the trees hold is followed
    /// when an object changes its layer, a collider comes or a body takes one.
    /// </summary>
    [Fact]
    public void Masked_rays_find_colliders_whose_layer_or_tree_changed_since_the_last_query()
    {
        // Spans z 4.5 to 5.5, straight ahead of the rays from the origin.
        var wall = Box(new Vector3(0, 0, 5), new Vector3(4, 4, 1), layer: 0);
        // A mask, not a layer number: bit 3 alone, value 8.
        const int layer3 = 1 << 3;
        // The miss comes first on purpose: a query has now run while nothing was on layer 3, so
        // anything remembered from it would be out of date after the change below.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20, layer3));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20, 1));

        wall.SceneObject.Layer = 3;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20, layer3));
        Assert.Same(wall, hit.Collider);
        // More room than there are colliders, so a count of 1 is a real count and not a full
        // buffer.
        var hits = new RayHit[4];
        Assert.Equal(1, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20, layer3));

        // On a body now (the other tree), and a second one further on, on another layer.
        wall.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        // Has no body, while the wall now has one, so each of the next two rays has to find its
        // target among colliders of a different sort.
        var far = Box(new Vector3(0, 0, 9), new Vector3(4, 4, 1), layer: 4);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20, layer3));
        Assert.Same(wall, hit.Collider);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20, 1 << 4));
        Assert.Same(far, hit.Collider);
        // The sphere covers z 8 to 10 and the far box 8.5 to 9.5. The wall ends at 5.5, so with
        // layer 3's mask the same sphere finds nothing.
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(0, 0, 9), 1, new Collider[4], 1 << 4));
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(0, 0, 9), 1, new Collider[4], layer3));
    }

    /// <summary>A seeded jumble of every collider kind, on three layers, some triggers, some on bodies.</summary>
    private static List<Collider> RandomScene(int seed, int count)
    {
        // Everything is drawn from this one generator, so the order of the draws is part of the
        // scene: adding or moving one changes all that follows for the same seed.
        var rng = new Random(seed);
        var all = new List<Collider>();
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Pos() => new(R(-40, 40), R(-5, 10), R(-40, 40));
        // Four free components scaled to length 1 give a valid rotation in any direction.
        Quaternion Rot() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("C" + i) { Layer = rng.Next(3) switch { 0 => TestLayers.Ground, 1 => TestLayers.Decorate, _ => TestLayers.Walker } };
            o.Transform.Position = Pos();
            o.Transform.Rotation = Rot();
            Collider c;
            switch (rng.Next(4))
            {
                case 0:
                    var b = o.AddComponent<BoxCollider>();
                    b.Size = new Vector3(R(0.2f, 4), R(0.2f, 4), R(0.2f, 4));
                    c = b;
                    break;
                case 1:
                    var s = o.AddComponent<SphereCollider>();
                    s.Radius = R(0.1f, 2);
                    c = s;
                    break;
                case 2:
                    var k = o.AddComponent<CapsuleCollider>();
                    k.Radius = R(0.1f, 1);
                    k.Height = R(0.2f, 4);
                    k.Direction = rng.Next(3);
                    c = k;
                    break;
                default:
                    // The mesh is the one kind that is also scaled, unevenly per axis, so its
                    // triangles are tested through a full transform.
                    o.Transform.LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
                    var m = o.AddComponent<MeshCollider>();
                    m.Mesh = Quad(R(0.5f, 3));
                    c = m;
                    break;
            }
            // About one in eight becomes a trigger, which the expected results below leave out.
            c.IsTrigger = rng.Next(8) == 0;
            // Kinematic, so that about a sixth of the colliders belong to a body.
            if (rng.Next(6) == 0) o.AddComponent<RigidBody>().IsKinematic = true;
            all.Add(c);
        }
        return all;
    }

    /// <summary>
    /// The reference answer: the nearest solid collider on the mask, found by trying them all. Each
    /// hit shortens the reach for the rest, so after a hit at 12 the next collider is asked only up
    /// to 12. On a tie the earlier one in the list stays. With no hit it returns null and max.
    /// </summary>
    private static (Collider? Collider, float Distance) BruteRay(List<Collider> all, Vector3 o, Vector3 u, float max, int mask)
    {
        Collider? best = null;
        float bestT = max;
        foreach (var c in all)
        {
            if (c.IsTrigger || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            // The null check lets a first hit at exactly max count, which t < bestT alone would
            // refuse.
            if (Narrow.Raycast(c, o, u, bestT, out float t, out _) && (best == null || t < bestT))
            {
                best = c;
                bestT = t;
            }
        }
        return (best, bestT);
    }

    /// <summary>
    /// Puts the same 200 random questions per scene to the engine and to a loop over all colliders.
    /// A collider wrongly skipped by the engine's search shows up as a difference between the two.
    /// </summary>
    [Fact]
    public void Ray_sphere_cast_and_overlap_results_equal_a_brute_force_loop_on_random_scenes()
    {
        // Both buffers hold more than the 300 colliders of a scene, so no result is cut short and
        // the sets can be compared whole.
        var hits = new RayHit[400];
        var found = new Collider[400];
        int compared = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            var all = RandomScene(seed, 300);
            // The loops below call Narrow on the colliders directly, not through a query, so the
            // placements are brought up to date here first.
            Engine.Physics.SyncTransforms();
            // The queries have a generator of their own, so changing them leaves the scenes as
            // they are.
            var rng = new Random(seed * 31);
            float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
            for (int q = 0; q < 200; q++)
            {
                // Drawn from a wider region than the colliders, so some rays start outside the
                // scene and others in its midst.
                var o = new Vector3(R(-50, 50), R(-10, 15), R(-50, 50));
                // Most rays aim near some collider, so that hits are common.
                var aim = q % 4 == 0 ? new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) : all[rng.Next(all.Count)].Transform.Position + new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) - o;
                // The direction the queries take, normalised as they do it, so both sides see the same ray.
                var dir = Vector3.Normalize(aim) * R(0.1f, 5);
                // dir has a random length from 0.1 to 5 while u has length 1, so a distance
                // counted in lengths of dir instead of world units would not match.
                var u = dir / dir.Length();
                // A quarter of the rays have no limit, which checks that infinity is accepted as a
                // reach.
                float max = rng.Next(4) == 0 ? float.PositiveInfinity : R(1, 120);
                // A third of the queries leave out the Walker layer.
                int mask = rng.Next(3) == 0 ? Layers.GetMask("Ground", "Decorate") : Engine.Physics.AllLayers;

                var (expected, expectedT) = BruteRay(all, o, u, max, mask);
                bool hit = Engine.Physics.Raycast(o, dir, out var h, max, mask);
                Assert.Equal(expected != null, hit);
                if (hit)
                {
                    Assert.True(ReferenceEquals(expected, h.Collider), $"{expected!.Name} at {expectedT} vs {h.Collider!.Name} at {h.Distance}, o={o} u={u}");
                    Assert.True(MathF.Abs(expectedT - h.Distance) < 1e-3f, $"ray {expectedT} vs {h.Distance}");
                    // The reported point must lie on the ray at the reported distance, so the two
                    // cannot disagree.
                    Assert.True(Vector3.Distance(o + u * h.Distance, h.Point) < 1e-3f);
                    compared++;
                }

                // Here each collider is asked with the full reach, since all hits count and not
                // just the nearest. Comparing sets leaves the order of the results open.
                var expectedAll = all.Where(c => !c.IsTrigger && (mask & (1 << c.SceneObject.Layer)) != 0 && Narrow.Raycast(c, o, u, max, out _, out _)).ToHashSet();
                int n = Engine.Physics.RaycastAll(o, dir, hits, max, mask);
                Assert.Equal(expectedAll, hits.Take(n).Select(x => x.Collider!).ToHashSet());

                var center = new Vector3(R(-40, 40), R(-5, 10), R(-40, 40));
                float radius = R(0.1f, 6);
                var expectedOverlap = all.Where(c => !c.IsTrigger && (mask & (1 << c.SceneObject.Layer)) != 0 && Narrow.OverlapSphere(c, center, radius)).ToHashSet();
                int m = Engine.Physics.OverlapSphere(center, radius, found, mask);
                Assert.Equal(expectedOverlap, found.Take(m).ToHashSet());

                float sr = R(0.05f, 1.5f);
                float sweep = R(1, 60);
                Collider? bestSweep = null;
                // Shrinks with each hit, as bestT does in BruteRay.
                float bestSweepT = sweep;
                foreach (var c in all)
                {
                    if (c.IsTrigger || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
                    if (Narrow.SphereCast(c, o, u, sr, bestSweepT, out float t, out _) && (bestSweep == null || t < bestSweepT))
                    {
                        bestSweep = c;
                        bestSweepT = t;
                    }
                }
                bool swept = Engine.Physics.SphereCast(o, sr, dir, out var sh, sweep, mask);
                // Whether there is a hit and how far away it is are compared, but not which
                // collider it is. The tolerance grows with the distance: about 0.002 at 1 and 0.06
                // at 59.
                Assert.Equal(bestSweep != null, swept);
                // A grazing sweep is ill-conditioned: a direction rounded differently moves the hit a little.
                if (swept) Assert.True(MathF.Abs(bestSweepT - sh.Distance) < 1e-3f * (1 + bestSweepT), $"sweep {bestSweep!.Name} {bestSweep.GetType().Name} at {bestSweepT} vs {sh.Collider!.Name} {sh.Collider.GetType().Name} at {sh.Distance}");
            }
            // The scene must be gone before the next seed builds its own, or the engine would go
            // on finding colliders that the new list does not hold.
            foreach (var c in all) EngineObject.DestroyImmediate(c.SceneObject);
        }
        // Guards against a test that passes because nothing was hit: of the 800 rays, more than
        // 300 must have met something.
        Assert.True(compared > 300, $"only {compared} ray hits were compared");
    }

    /// <summary>
    /// The names double as keys for the switch in the test below. The distances follow from the
    /// shapes made there: the ramp's top lies 0.5 from its centre along its normal, so 0.5 / cos
    /// 30° = 0.577 straight up, which leaves 9.423 of the 10. The capsule's height of 3 includes
    /// its caps, so its top is at 1.5 and the ray from 10 travels 8.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // name, origin, direction, expected distance, expected normal
        { "box turned 45 degrees about up", new(0, 10, 0), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        { "ramp: box tilted 30 degrees about Z", new(0, 10, 0), -Vector3.UnitY, 10f - 0.5f / MathF.Cos(MathF.PI / 6), new(-MathF.Sin(MathF.PI / 6), MathF.Cos(MathF.PI / 6), 0) },
        { "sphere", new(0, 0, -10), Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "capsule side", new(-10, 0, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { "capsule end cap", new(0, 10, 0), -Vector3.UnitY, 8.5f, Vector3.UnitY },
        { "mesh from below", new(0, -10, 0), Vector3.UnitY, 10f, -Vector3.UnitY },
        { "mesh from above", new(0, 10, 0), -Vector3.UnitY, 10f, Vector3.UnitY },
    };

    /// <summary>
    /// Builds the shape called for by name at the origin and shoots one ray at it. The normal must
    /// point back towards the side the ray came from.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_meets_each_shape_where_its_surface_is(string name, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var o = new SceneObject(name);
        switch (name)
        {
            case "box turned 45 degrees about up":
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                o.AddComponent<BoxCollider>();
                break;
            case "ramp: box tilted 30 degrees about Z":
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
                o.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 4);
                break;
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 1;
                break;
            case "capsule side":
            case "capsule end cap":
                var k = o.AddComponent<CapsuleCollider>();
                k.Radius = 0.5f;
                k.Height = 3;
                break;
            // Both mesh rows end here. The quad has a single winding, yet it must be hit from
            // above and from below, each time with the normal facing the ray.
            default:
                o.AddComponent<MeshCollider>().Mesh = Quad(2);
                break;
        }
        Assert.True(Engine.Physics.Raycast(origin, direction, out var hit), name);
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(distance, hit.Distance, 4);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-4f, $"{name}: normal {hit.Normal}");
        Assert.Same(o, hit.SceneObject);
        Assert.Same(o.Transform, hit.Transform);
    }

    [Fact]
    public void Queries_skip_triggers_shapes_they_start_in_and_masked_layers()
    {
        // Stands in front of everything else on the ray, so a query that failed to skip triggers
        // would report it first.
        Box(new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        // Spans -1 to 1 on each axis and so holds the origin, where the rays start. It shares the
        // Ground layer with the far box, so the mask alone cannot keep it out.
        var inside = Box(Vector3.Zero, new Vector3(2, 2, 2), layer: TestLayers.Ground);
        var decor = Box(new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: TestLayers.Decorate);
        var ground = Box(new Vector3(0, 0, 20), new Vector3(4, 4, 1), layer: TestLayers.Ground);

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(decor, hit.Collider);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Layers.GetMask("Ground")));
        Assert.Same(ground, hit.Collider);
        // The near face of the ground box is at 19.5, beyond the reach of 15.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 15, Layers.GetMask("Ground")));

        var found = new Collider[4];
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(0, 0, 5), 1, found));
        // The sphere reaches down to exactly z = 1, the face of the box: touching counts as
        // overlap.
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(0, 0, 1.5f), 0.5f, found));
        Assert.Same(inside, found[0]);
        // A mask and its own complement leave 0, and a mask of no layers hits nothing.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0, 0, -5), 0.5f, Vector3.UnitZ, out _, 100, Layers.GetMask("Decorate") & ~Layers.GetMask("Decorate")));
        // Starting at 1.6 with radius 0.5, the sphere is 0.1 clear of the box behind it. It stops
        // when its front meets the decor's face at 9.5, after 7.4.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 0, 1.6f), 0.5f, Vector3.UnitZ, out hit));
        Assert.Same(decor, hit.Collider);
        Assert.Equal(10 - 0.5f - 0.5f - 1.6f, hit.Distance, 4);

        // A collider made a trigger is no longer hit, and is again once it is solid.
        decor.IsTrigger = true;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(ground, hit.Collider);
        decor.IsTrigger = false;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(decor, hit.Collider);
    }

    [Fact]
    public void Layer_names_give_numbers_and_masks_and_an_unknown_name_gives_minus_one()
    {
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, Layers.NameToLayer(""));
        string[] names = ["Default", "Ground", "Ghost", "Decorate", "Walker"];
        var numbers = names.Select(Layers.NameToLayer).ToArray();
        Assert.Equal([Layers.Default, TestLayers.Ground, TestLayers.Ghost, TestLayers.Decorate, TestLayers.Walker], numbers);
        // Number to name must undo name to number for each of the five.
        Assert.Equal(names, numbers.Select(Layers.LayerToName));
        // An unknown name adds no bit. Shifting by its -1 would set bit 31, as the next line
        // shows: -1 & 31 is 31.
        Assert.Equal((1 << TestLayers.Ground) | (1 << TestLayers.Ghost), Layers.GetMask("Ground", "Ghost", "NoSuchLayer"));
        Assert.Equal(1 << 31, 1 << (Layers.NameToLayer("Nope") & 31));
        Assert.Equal(string.Empty, Layers.LayerToName(31));
        // One past the last layer gives an empty name too, not an exception.
        Assert.Equal(string.Empty, Layers.LayerToName(32));
    }

    [Fact]
    public void The_host_s_layers_go_with_its_run_and_it_cannot_rename_layer_0_or_name_one_past_31()
    {
        // Ends the class's own fixture before another is opened. xUnit disposes it once more after
        // the test, so EngineFixture has to bear a second Dispose.
        _f.Dispose();
        using (var renaming = new EngineFixture(o =>
        {
            TestLayers.Configure(o);
            o.LayerNames[Layers.Default] = "Floor";
            o.LayerNames[Layers.Count] = "Sky";
            o.LayerNames[-1] = "Below";
            o.LayerNames[12] = "";
        }))
        {
            Assert.Equal("Default", Layers.LayerToName(Layers.Default));
            Assert.Equal(-1, Layers.NameToLayer("Floor"));
            Assert.Equal(-1, Layers.NameToLayer("Sky"));
            Assert.Equal(-1, Layers.NameToLayer("Below"));
            Assert.Equal(string.Empty, Layers.LayerToName(12));
            Assert.Equal(TestLayers.Walker, Layers.NameToLayer("Walker"));
            // The refused names must not cost the host the rest of its setup: the names and the
            // collision pairs set by TestLayers still hold.
            Assert.False(Layers.Collide(TestLayers.Ghost, TestLayers.Walker));
            Assert.True(Layers.Collide(TestLayers.Walker, TestLayers.Walker));
        }

        // A host that names no layers has "Default" alone, and every pair collides.
        using var plain = new EngineFixture();
        // The names of the run above must have gone with its fixture.
        Assert.Equal(-1, Layers.NameToLayer("Walker"));
        Assert.Equal(1 << Layers.Default, Layers.GetMask("Default", "Ground"));
        Assert.True(Layers.Collide(TestLayers.Ghost, TestLayers.Walker));
    }

    [Fact]
    public void Queries_allocate_nothing_and_see_moved_colliders()
    {
        RandomScene(7, 200);
        // At x = 100, well away from the random colliders, which are placed within 40 of the
        // origin.
        var moved = Box(new Vector3(100, 0, 0), Vector3.One);
        var hits = new RayHit[10];
        var found = new Collider[20];
        void Run()
        {
            Engine.Physics.Raycast(new Vector3(-50, 1, 3), Vector3.UnitX, out _, 200);
            Engine.Physics.RaycastAll(new Vector3(-50, 1, 3), Vector3.UnitX, hits, 200);
            Engine.Physics.OverlapSphere(new Vector3(3, 2, 1), 5, found);
            Engine.Physics.SphereCast(new Vector3(-50, 1, 3), 0.5f, Vector3.UnitX, out _, 200);
        }
        // A first run outside the measurement takes the one-time costs, such as compiling the
        // methods.
        Run();
        Assert.Equal(0, Allocations.Fewest(Run));

        // No step or sync follows: the ray itself must see the new place. The top of the unit box
        // is now at 50.5, which is 9.5 below the start at 60.
        moved.Transform.Position = new Vector3(100, 50, 0);
        Assert.True(Engine.Physics.Raycast(new Vector3(100, 60, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Same(moved, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
    }
}
