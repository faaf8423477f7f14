/*
 * Checks how AIBuildSystem turns behaviour-tree rows into node trees, and what it does with rows
 * it cannot use. A test first puts a table in place, through Rows or by booting the client, then
 * Build runs Init on a fresh AILogicComponent and the tree is read from its btreeRoot. Shape
 * flattens that tree to text, so one string compares structure and child order; parameters do not
 * show in it.
 */
using Client.Tests.Ecs;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.AI;

/// <summary>Trees built from behaviour-tree rows served as the table file, and the rows that must not build.</summary>
[Collection("Engine")]
public sealed class BtreeBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the rows another one served.
    /// </summary>
    private readonly ClientTestHost _client = new();

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// A list left null leaves the row's field untouched, which is not the same as setting an empty
    /// list.
    /// </summary>
    private static AIBtreeInfosData Row(int id, string kind, int[]? children = null, int[]? values = null)
    {
        var row = new AIBtreeInfosData { tblId = id, node_class = kind };
        if (children != null)
        {
            row.children = new vecint();
            row.children.values.AddRange(children);
        }
        if (values != null)
        {
            row.param_ints = new vecint();
            row.param_ints.values.AddRange(values);
        }
        return row;
    }

    private void Rows(params AIBtreeInfosData[] rows)
    {
        var table = new AIBtreeInfos();
        table.infos.AddRange(rows);
        TableAssets.Start(_client, table);
    }

    /// <summary>
    /// A leaf gives its type name alone and a parent adds its children in order, so BtreeDelay over
    /// ApproachTarget reads BtreeDelay(ApproachTarget).
    /// </summary>
    private static string Shape(BtreeNodeBase node) =>
        node.GetType().Name + (node.nodes.Count == 0 ? "" : "(" + string.Join(" ", node.nodes.Select(Shape)) + ")");

    /// <summary>
    /// Init hands the tree back through the component, so a failed build shows as a null btreeRoot.
    /// </summary>
    private static AILogicComponent Build(int root, AIBuildSystem? system = null)
    {
        var logic = new AILogicComponent();
        (system ?? new AIBuildSystem()).Init(logic, new AgentComponent { aIInfosData = new AIInfosData { tblId = 1, btroot = root } });
        return logic;
    }

    [Fact]
    public void Rows_build_a_tree_of_their_kinds_with_a_new_node_for_every_listing_and_parameters_set_after_the_children()
    {
        // Row 4 is listed three times, once by row 2 and twice by row 3, so three separate
        // ApproachTarget nodes must come out.
        Rows(
            Row(1, "BtreeSequence", [2, 3]),
            Row(2, "BtreeDelay", [4], [0]),
            Row(3, "BtreeWeightSelector", [4, 4]),
            Row(4, "ApproachTarget"));
        var root = Build(1).btreeRoot!;
        Assert.Equal("BtreeSequence(BtreeDelay(ApproachTarget) BtreeWeightSelector(ApproachTarget ApproachTarget))", Shape(root));
        var selector = root.nodes[1];
        Assert.NotSame(selector.nodes[0], selector.nodes[1]);
        Assert.NotSame(root.nodes[0].nodes[0], selector.nodes[0]);
        // The selector sized its weights by its two children, so it can choose among them.
        var bot = new AIModule().CreateEntity(1);
        Assert.Equal(BtreeResult.Finish, selector.Execute(bot));
        Assert.NotSame(root, Build(1).btreeRoot);
    }

    [Fact]
    public void The_sample_rows_build_the_bot_tree()
    {
        // The root id comes from AI profile 1, so Boot has to run before the ProfileManager
        // lookup.
        _client.Boot();
        var root = Build(Common.Manager.Get<ProfileManager>()!.GetAIInfosDataByID(1)!.btroot).btreeRoot!;
        Assert.Equal(
            "BtreeLoopSequence(BtreeParallel(BtreeMarkNum(SearchProp) "
            + "BtreeCondition(CheckHpWithEnemy(Retreat) "
            + "ConditionAction(LockEnemy SearchEnemy LockAttacker BtreeConditionBinary(CheckIsFighting MoveRound "
            + "BtreeTrySequence(BlockResolver BtreeConditionWeightSelector(SearchAreas Patrol CheckHpWithEnemy(SearchProp)))))) "
            + "MoveToNextPosition MovetoPosition AimatTarget SmoothRotationAction FireintheHole StopWeaponFire UseSkill "
            + "BtreeSequence(BtreeWeightSelector(BtreeParallel(StopMoveIdle RotationAction) StopMoveIdle) "
            + "BtreeRandomCall(BtreeDelay) BtreeDuration(ApproachTarget))))",
            Shape(root));
    }

    /// <summary>
    /// Each case builds from root id 1. In the cycle, 1 lists 2 and 2 lists 1, so the error names
    /// row 1, the one met again on the way down.
    /// </summary>
    public static TheoryData<string, AIBtreeInfosData[], string> BadRows => new()
    {
        { "unknown class", [Row(1, "BtreeSequence", [2]), Row(2, "Teleport")], "BtreeNode create error! not find class! name=Teleport" },
        { "empty class", [Row(1, "BtreeSequence", [2]), Row(2, "")], "BtreeNode create error! not find class! name=" },
        { "missing child", [Row(1, "BtreeSequence", [2, 9]), Row(2, "ApproachTarget")], "BtreeNode create error! no behaviour-tree row id=9" },
        { "cycle", [Row(1, "BtreeSequence", [2]), Row(2, "BtreeSequence", [1])], "BtreeNode create error! row id=1 is reachable from itself" },
        { "missing root", [Row(2, "ApproachTarget")], "BtreeNode create error! no behaviour-tree row id=1" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_leaves_the_bot_without_a_tree_and_is_logged_once_for_the_bot(string what, AIBtreeInfosData[] rows, string error)
    {
        Rows(rows);
        _client.ExpectError(error);
        var system = new AIBuildSystem();
        var logic = Build(1, system);
        // With the call inside Build, Init runs four times on one system and one component, yet
        // the error count below must stay 1.
        for (int frame = 0; frame < 3; frame++) system.Init(logic, new AgentComponent { aIInfosData = new AIInfosData { btroot = 1 } });
        Assert.Null(logic.btreeRoot);
        Assert.Equal(1, _client.Count(Engine.LogType.Error, error));
        Assert.NotEmpty(what);
    }
}
