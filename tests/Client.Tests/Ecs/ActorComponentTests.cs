/*
 * Checks how an actor's components react to one another and how its worn skins are put together.
 * The component tests build an entity, write numbered properties, factors or states through one
 * component, and read the outcome from its neighbours: property 3 lands in hit points, 13 in
 * shield points and 7 in the velocity multiplier, at 10,000 property units to one. The skin tests
 * first load small skin and item tables, because GameCoreUtil looks rows up by id, and it changes
 * the caller's list in place.
 */
using System.Numerics;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

[Collection("Engine")]
public class ActorComponentTests
{
    /// <summary>
    /// Actor type 1 brings the health, velocity and state components but no ActorData, so that one
    /// is added separately; the property writes go through it.
    /// </summary>
    private static GameEntity NewRole()
    {
        var world = new WorldModule();
        var e = world.CreateEntity(1);
        e.AddComponentByActorType(1);
        e.AddComponent(GameComponentIndex.ActorData);
        return e;
    }

    /// <summary>
    /// Hit points are the scaled value divided by 10,000 and cut toward zero; the change is new
    /// points minus previous ones. For 99,999 at 0.5 the product 49,999.5 becomes 49,999, which
    /// gives 4 points, and 4 - 10 = -6. At factor 4 the extreme values stop at the ends of the int
    /// range instead of wrapping.
    /// </summary>
    public static TheoryData<int, int, float?, int, int, int> HpCases => new()
    {
        // now value, previous hit points, scale factor, current hit points, last change, t (scaled value)
        { 1_234_567, 150, null, 123, -27, 1_234_567 },
        { -5, 0, null, 0, 0, -5 },
        { 1_000_000, 100, 1.5f, 150, 50, 1_500_000 },
        { 99_999, 10, 0.5f, 4, -6, 49_999 },
        { int.MaxValue, 0, 4f, int.MaxValue / 10000, int.MaxValue / 10000, int.MaxValue },
        { int.MinValue, 0, 4f, int.MinValue / 10000, int.MinValue / 10000, int.MinValue },
    };

    /// <summary>Single-precision product, truncated toward zero; out-of-range products saturate.</summary>
    [Theory]
    [MemberData(nameof(HpCases))]
    public void Current_hit_points_follow_the_scaled_property(int now, int previous, float? scale, int hp, int change, int t)
    {
        var e = NewRole();
        var data = e.actorData!;
        if (scale is float f) data.ModifyLocalScale(3, f, false);
        // Seeded after the factor and before the property write, so changeHp measures the step
        // made by UpdateNowProperty alone.
        e.healthComponent!.curHp = previous;
        data.UpdateNowProperty(3, now);
        Assert.Equal(hp, e.healthComponent.curHp);
        Assert.Equal(change, e.healthComponent.changeHp);
        Assert.Equal(t, ActorDataComponent.TruncateToInt((scale ?? 1f) * now));
    }

    /// <summary>
    /// The multiplier runs 1.5, 3, 2, 1, so factors come out in the order they went in, not in
    /// reverse. These values are exact in single precision, which allows a comparison without
    /// tolerance.
    /// </summary>
    [Fact]
    public void Speed_factors_multiply_in_and_divide_out()
    {
        var e = NewRole();
        var data = e.actorData!;
        data.UpdateNowProperty(7, 10000);
        data.ModifyLocalScale(7, 1.5f, false);
        Assert.Equal(new Vector3(1.5f), e.velocityComponent!.Multiply_velocity);
        data.ModifyLocalScale(7, 2f, false);
        data.ModifyLocalScale(7, 1.5f, true);
        data.ModifyLocalScale(7, 2f, true);
        Assert.Equal(Vector3.One, e.velocityComponent.Multiply_velocity);
    }

    /// <summary>
    /// Shield points are 100,000 times the factor over 10,000, so a factor of 2 gives 20. Zeros
    /// have to count apart from the product of the other factors: after 2, 0, 0 and one 0 removed,
    /// a zero is still in and the result is 0, whereas 2, 0, 3 with 0 and 3 taken out goes back
    /// through 6 to 2. A 0 stored by a first remove counts as one such zero.
    /// </summary>
    public static TheoryData<(float Scale, bool Remove)[], int> ScaleCases => new()
    {
        // factor steps on shield points of 100,000 (10 points at factor 1), resulting shield points
        { new[] { (2f, true) }, 20 },                                         // a first remove stores the scale
        { new[] { (2f, false), (0f, false) }, 0 },
        { new[] { (2f, false), (0f, false), (0f, true) }, 20 },               // dividing a 0 out restores the factor
        { new[] { (2f, false), (0f, false), (0f, false), (0f, true) }, 0 },
        { new[] { (2f, false), (0f, false), (3f, false), (0f, true), (3f, true) }, 20 },
        { new[] { (2f, false), (0f, true) }, 20 },                            // a 0 never multiplied in changes nothing
        { new[] { (0f, true), (3f, false) }, 0 },                             // a first 0 is the factor
        { new[] { (0f, true), (3f, false), (0f, true) }, 30 },
    };

    /// <summary>Factors of overlapping actions come out again in any order, a factor of 0 included; nothing is reported.</summary>
    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void Scale_factors_of_zero_multiply_in_and_divide_out_like_the_others((float Scale, bool Remove)[] steps, int shield)
    {
        using var host = new EngineTestHost();
        var e = NewRole();
        var data = e.actorData!;
        data.UpdateNowProperty(13, 100_000);
        foreach (var (scale, remove) in steps) data.ModifyLocalScale(13, scale, remove);
        // No property is written after the steps, so ModifyLocalScale itself has to refresh the
        // shield points.
        Assert.Equal(shield, e.healthComponent!.curSp);
    }

    /// <summary>
    /// A base value sets the maximum and a later maximum value replaces it: 1,000,000 gives 100 hit
    /// points, then 1,200,000 gives 120 while the current points stay at 100. The shield gets only
    /// a base value of 50,000, hence 5.
    /// </summary>
    [Fact]
    public void Maxima_come_from_base_and_maximum_values_only_for_hp_and_sp()
    {
        var e = NewRole();
        var data = e.actorData!;
        data.UpdateBaseProperty(3, 1_000_000);
        data.UpdateNowProperty(3, 1_000_000);
        data.UpdateMaxProperty(3, 1_200_000);
        data.UpdateBaseProperty(13, 50_000);
        data.UpdateMaxProperty(7, 90_000);
        Assert.Equal(120, e.healthComponent!.maxHp);
        Assert.Equal(100, e.healthComponent.curHp);
        Assert.Equal(5, e.healthComponent.maxSp);
        Assert.Equal(1_000_000, data.GetBaseProperty(3));
        Assert.Equal(0, data.GetNowProperty(7));
        Assert.Equal(0, data.GetNowProperty(12));
    }

    /// <summary>
    /// Fields are moved off their defaults and the entity is destroyed, which sends its components
    /// back to the pools before the second entity of the same world asks for some. Several defaults
    /// are not zero values, such as Camp -1 and enable true, so clearing to zero would not be
    /// enough.
    /// </summary>
    [Fact]
    public void Pooled_components_come_back_reset()
    {
        var world = new WorldModule();
        var e = world.CreateEntity(1);
        e.AddComponentByActorType(1);
        e.AddComponent(GameComponentIndex.ActorData);
        e.campComponent!.Camp = 2;
        e.campComponent.IsEnemy = true;
        e.forwardComponent!.constaints = EulerContaints.Y;
        e.forwardComponent.enable = false;
        e.forwardComponent.EulerAngle = new Vector3(1, 2, 3);
        e.actorData!.UpdateNowProperty(3, 5);
        e.actorData.actorName = "x";
        e.stateComponent!.AddState(ActorState.Dead);
        e.Destroy();

        var again = world.CreateEntity(2);
        again.AddComponentByActorType(1);
        again.AddComponent(GameComponentIndex.ActorData);
        Assert.Equal(-1, again.campComponent!.Camp);
        Assert.False(again.campComponent.IsEnemy);
        Assert.Equal(EulerContaints.X, again.forwardComponent!.constaints);
        Assert.True(again.forwardComponent.enable);
        Assert.Equal(Vector3.Zero, again.forwardComponent.EulerAngle);
        Assert.Equal(0, again.actorData!.GetNowProperty(3));
        Assert.Equal(string.Empty, again.actorData.actorName);
        Assert.Equal(ActorState.None, again.stateComponent!.currentState);
        Assert.True(again.stateComponent.HaveState(ActorState.None));
        // The reset value is X alone, yet asking for X and Y together answers true: one shared
        // axis is enough.
        Assert.True(again.forwardComponent.HaveEulerContaints(EulerContaints.X | EulerContaints.Y));
    }

    /// <summary>
    /// Adding raises an event only when the set shares no flag with the argument, so Walk plus Walk
    /// | Run gains Run silently; removing raises one only when some flag of the argument is
    /// present. The event carries the full argument, not the difference: taking Walk | Run from a
    /// set without Run still reports 12.
    /// </summary>
    public static TheoryData<ActorState, bool, ActorState, (bool Added, int State)[], ActorState> StateCases => new()
    {
        // start, add (true) or remove (false), argument, events, result
        { ActorState.None, true, ActorState.Dead, new[] { (true, 64) }, ActorState.None | ActorState.Dead },
        { ActorState.None | ActorState.Dead, true, ActorState.Dead, Array.Empty<(bool, int)>(), ActorState.None | ActorState.Dead },
        { ActorState.None, false, ActorState.Hide, Array.Empty<(bool, int)>(), ActorState.None },
        { ActorState.None | ActorState.Walk, true, ActorState.Walk | ActorState.Run, Array.Empty<(bool, int)>(), ActorState.None | ActorState.Walk | ActorState.Run },
        { ActorState.None | ActorState.Walk, false, ActorState.Walk | ActorState.Run, new[] { (false, 12) }, ActorState.None },
    };

    /// <summary>The event is raised before the set changes, so listeners see the old set.</summary>
    [Theory]
    [MemberData(nameof(StateCases))]
    public void State_changes_raise_the_event_as_the_rules_say(ActorState start, bool add, ActorState state, (bool Added, int State)[] events, ActorState result)
    {
        var e = NewRole();
        var comp = e.stateComponent!;
        // The start state is added before the recorder exists, so its own event is not counted.
        comp.AddState(start);
        using var rec = new UiEventRecorder(10);
        var seen = new List<ActorState>();
        rec.During = () => seen.Add(comp.currentState);
        if (add) comp.AddState(state);
        else comp.RemoveState(state);
        Assert.Equal(events, rec.Events.Select(x => (x.B, x.I)).ToArray());
        Assert.All(rec.Events, x => Assert.Same(e, x.Entity));
        Assert.All(seen, s => Assert.Equal(start, s));
        Assert.Equal(result, comp.currentState);
    }

    /// <summary>
    /// The third call finds index 4 again and overwrites its id and control id, but the entry keeps
    /// its first place instead of moving behind 2.
    /// </summary>
    [Fact]
    public void Roster_keeps_one_entry_per_index_in_first_seen_order()
    {
        var group = new WorldModule().GetSingleEntity().actorGroupComponent!;
        group.UpdateGroupData(new PbProtocol.ActorInfo { index = 4, id = 40, controlId = 1 });
        group.UpdateGroupData(new PbProtocol.ActorInfo { index = 2, id = 20, controlId = 1 });
        group.UpdateGroupData(new PbProtocol.ActorInfo { index = 4, id = 41, controlId = 2 });
        Assert.Equal(new[] { 4, 2 }, group.actors.Keys.ToArray());
        Assert.Equal(41, group.actors[4].globalId);
        Assert.Equal(2, group.actors[4].controlId);
    }
}

/// <summary>The worn-skin lists over a skin table of four rows: A (parts 1, 2), B (part 3), C (parts 2, 5), D (no parts).</summary>
[Collection("Engine")]
public sealed class SkinListTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly SkinInfosData _a, _b, _c, _d;

    /// <summary>
    /// An item row points to its skin through item_id, so item 11 leads to skin 1 and item 12 to
    /// skin 2. Row D is built without the Skin helper, so no part list is assigned to it.
    /// </summary>
    public SkinListTests()
    {
        var skins = new SkinInfos();
        skins.infos.Add(_a = Skin(1, 1, 2));
        skins.infos.Add(_b = Skin(2, 3));
        skins.infos.Add(_c = Skin(3, 2, 5));
        skins.infos.Add(_d = new SkinInfosData { tblId = 4 });
        var items = new ItemInfos();
        items.infos.Add(new ItemInfosData { tblId = 11, item_type = 1, item_id = 1 });
        items.infos.Add(new ItemInfosData { tblId = 12, item_type = 1, item_id = 2 });
        TableAssets.Start(_client, skins, items);
    }

    public void Dispose() => _client.Dispose();

    private static SkinInfosData Skin(int id, params int[] parts)
    {
        var row = new SkinInfosData { tblId = id, part = new vecint() };
        row.part.values.AddRange(parts);
        return row;
    }

    private static int[] Ids(List<SkinInfosData> list) => list.Select(s => s?.tblId ?? 0).ToArray();

    /// <summary>
    /// The list is searched from its end. With 0, 1, 2, 0 worn and skin 3 added, the last empty
    /// entry is dropped, skin 2 has no common part, skin 1 shares part 2 and is replaced, and the
    /// search stops, so the leading empty entry survives. Without converting, a shared part leaves
    /// the list as it was.
    /// </summary>
    public static TheoryData<int[], int, bool, int[]> AddCases => new()
    {
        // worn (0 = an empty entry), skin added, convert, result
        { new[] { 1, 2 }, 3, true, new[] { 3, 2 } },
        { new[] { 1, 2 }, 3, false, new[] { 1, 2 } },
        { new[] { 1, 3 }, 3, true, new[] { 1, 3 } },          // already worn
        { new[] { 4, 2 }, 4, true, new[] { 4, 2, 4 } },       // no parts: always added
        { new[] { 4 }, 2, true, new[] { 4, 2 } },             // entries without parts are passed over
        { new[] { 0, 1, 2, 0 }, 3, true, new[] { 0, 3, 2 } }, // empty entries up to the stop go
        { new[] { 1 }, 2, true, new[] { 1, 2 } },
        { new[] { 1 }, 99, true, new[] { 1 } },               // no skin row
    };

    [Theory]
    [MemberData(nameof(AddCases))]
    public void Adding_a_skin_replaces_the_latest_worn_skin_of_a_shared_part_when_converting(int[] worn, int skinId, bool isConver, int[] result)
    {
        var rows = new Dictionary<int, SkinInfosData> { [1] = _a, [2] = _b, [3] = _c, [4] = _d };
        var list = worn.Select(id => id == 0 ? null! : rows[id]).ToList();
        GameCoreUtil.AddSkinEquip(list, skinId, isConver);
        Assert.Equal(result, Ids(list));
    }

    /// <summary>
    /// The list starts with skin 4 to show that old contents go before the defaults come in. Item
    /// 99 does not end the loop: item 12 after it still arrives.
    /// </summary>
    [Fact]
    public void Default_skins_come_by_item_id_and_an_unknown_item_is_logged_and_left_out()
    {
        var actor = new ActorInfosData { default_skin = new vecint() };
        actor.default_skin.values.AddRange(new[] { 11, 99, 12 });
        var list = new List<SkinInfosData> { _d };
        GameCoreUtil.ResetSkinEquips(list, actor);
        Assert.Equal(new[] { 1, 2 }, Ids(list));
        Assert.True(_client.Logged(Engine.LogType.Log, "Skin is null:99"));

        // With no default list, or no actor at all, the worn skins stay as they were rather than
        // being emptied.
        GameCoreUtil.ResetSkinEquips(list, new ActorInfosData());
        GameCoreUtil.ResetSkinEquips(list, null);
        Assert.Equal(new[] { 1, 2 }, Ids(list));
    }
}
