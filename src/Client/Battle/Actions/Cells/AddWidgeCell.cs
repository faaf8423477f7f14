using System.Numerics;
using Engine;

namespace Korvane.ECS.Action;

/// <summary>How an <see cref="AddWidgeCell"/> treats an object of the same name already on the bone.</summary>
public enum AddWidgeMode
{
    /// <summary>Give the old one back to the pool and attach a new one.</summary>
    DelOldThenNew = 0,

    /// <summary>Leave the old one and attach a new one beside it.</summary>
    New = 1,

    /// <summary>Use the old one instead of a new one.</summary>
    NoneWhenOldExist = 2,
}

/// <summary>
/// Action cell kind 24: hangs a pooled object on a bone of the actor's render model while it lives.
/// An object that was already on the bone and was taken over stays there at the end.
/// </summary>
public class AddWidgeCell : ActionCell, IActivateActionCell
{
    private AddWidgeCellAttribute? _attribute;
    private SceneObject? widge;
    private bool isNew = true;

    public void Activate()
    {
        var render = entity?.owner?.renderTransformComponent;
        if (render == null) return;
        widge = null;
        _attribute = cellData?.attribute as AddWidgeCellAttribute;
        isNew = false;
        var a = _attribute;
        if (a == null) return;
        var bone = render.ModelNode?.Find(a.boneName);
        if (bone == null)
        {
            Log.Info(a.boneName + "  not find.");
            return;
        }
        var old = string.IsNullOrEmpty(a.nodeName) ? null : bone.Find(a.nodeName);
        if (old != null)
        {
            switch ((AddWidgeMode)a.mode)
            {
                case AddWidgeMode.DelOldThenNew:
                    PooledObject.RecycleChild(bone, a.nodeName);
                    break;
                case AddWidgeMode.NoneWhenOldExist:
                    widge = old.SceneObject;
                    break;
            }
        }
        if (widge == null)
        {
            isNew = true;
            widge = PooledObject.Take(a.WidgePath);
        }
        if (widge != null) PooledObject.Hang(widge, bone, a.position, a.rotation, a.scale, a.nodeName);
    }

    public void Deactivate()
    {
        if (_attribute == null) return;
        if (isNew && widge != null && !widge.IsDestroyed && widge.Transform.Parent != null)
        {
            widge.Transform.SetParent(null, false);
            Common.AssetsPool.Instance.Recycle(widge, null);
        }
        widge = null;
        _attribute = null;
    }
}

/// <summary>The parameters of an <see cref="AddWidgeCell"/>.</summary>
public class AddWidgeCellAttribute : ActionCellAttribute
{
    /// <summary>An <see cref="AddWidgeMode"/>.</summary>
    public int mode;

    /// <summary>Pool path of the attached object.</summary>
    public string WidgePath = string.Empty;

    /// <summary>Path of the bone below the render model's model node.</summary>
    public string boneName = string.Empty;

    public Vector3 position;

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 rotation;

    public Vector3 scale = Vector3.One;

    /// <summary>Name given to the attached object and looked for below the bone.</summary>
    public string nodeName = string.Empty;
}
