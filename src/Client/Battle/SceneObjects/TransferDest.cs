using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

/// <summary>
/// A teleporter pad: the local player or a hosted bot stepping on it gets the teleport action,
/// aimed at the partner pad. The departure pad lists the actor twice so that it is not sent back
/// while it stands on the partner; each exit from either pad takes one entry off.
/// </summary>
public class TransferDest : Behaviour, ITriggerListener
{
    public const int TeleportActionId = Korvane.ECS.Action.FixedActionIds.Teleport;

    public TransferDest? partner;

    /// <summary>Euler angles in degrees given to the arriving actor.</summary>
    public Vector3 rotation;

    public List<ulong>? gameEntityCatch;

    // Two entries per actor on the pad pair; room for a full room's actors standing on them.
    private const int CatchRoom = 2 * 64;

    protected override void Awake() => gameEntityCatch = new List<ulong>(CatchRoom);

    public void OnTriggerEnter(Collider other)
    {
        var entity = Admitted(other);
        if (entity == null) return;
        ulong id = entity.Index;
        if (IsCatchContains(id) || partner!.IsCatchContains(id)) return;
        var context = entity.actionContexComponent;
        if (context == null) return;
        var command = context.AddActionCommand();
        command.option = ActionCommandOption.Add;
        var request = command.actionRequestData;
        request.actionID = TeleportActionId;
        request.dataMask = 6;
        request.actionData.position = partner.Transform.Position;
        request.actionData.direction = rotation;
        request.actionIndex = 0;
        request.stage = 0;
        // Twice: one entry goes when the actor leaves this pad, the other when it leaves the partner.
        gameEntityCatch ??= new List<ulong>(CatchRoom);
        gameEntityCatch.Add(id);
        gameEntityCatch.Add(id);
    }

    public void OnTriggerExit(Collider other)
    {
        var entity = Admitted(other);
        if (entity == null) return;
        ulong id = entity.Index;
        RemoveCatch(id);
        partner!.RemoveCatch(id);
    }

    public bool IsCatchContains(ulong ID) => gameEntityCatch != null && gameEntityCatch.Contains(ID);

    public void RemoveCatch(ulong ID) => gameEntityCatch?.Remove(ID);

    private GameEntity? Admitted(Collider other)
    {
        if (partner == null) return null;
        var entity = other.SceneObject.GetComponent<GameEntityMap>()?.entity;
        if (entity == null || !(entity.isLocalPlayer || entity.isAI)) return null;
        return entity;
    }
}
