using System.Numerics;
using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 47: the fish basket of the fish mode on a bone of the actor's render model. The
/// basket follows the actor's fish count (its score): empty at 0, small up to 3, middle up to 6,
/// large from 7; it is replaced only when the count crosses into another band.
/// </summary>
public class AddFishCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private AddFishCellAttribute? _attribute;
    private SceneObject? widge;
    private int score;
    private string curPath = string.Empty;

    public void Activate()
    {
        var render = entity?.owner?.renderTransformComponent;
        if (render == null) return;
        widge = null;
        _attribute = cellData?.attribute as AddFishCellAttribute;
        var a = _attribute;
        if (a == null) return;
        // Every use starts from an empty basket and a count of 0, so that the first Execute shows
        // the basket for the count the actor holds now.
        score = 0;
        var bone = render.ModelNode?.Find(a.boneName);
        if (bone == null)
        {
            Log.Info(a.boneName + "  not find.");
            return;
        }
        curPath = a.emptyPath;
        Replace(bone, a, curPath);
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        var owner = entity?.owner;
        var data = owner?.actorData;
        if (data == null) return;
        int n = data.score;
        if (n == score) return;
        score = n;
        var a = _attribute;
        if (a == null) return;
        var bone = owner!.renderTransformComponent?.ModelNode?.Find(a.boneName);
        if (bone == null)
        {
            Log.Info(a.boneName + "  not find.");
            return;
        }
        string path = n == 0 ? a.emptyPath : n < 4 ? a.smallPath : n < 7 ? a.middlePath : a.largePath;
        if (path == curPath) return;
        curPath = path;
        Replace(bone, a, path);
    }

    public void Deactivate()
    {
        if (_attribute == null) return;
        if (widge != null && !widge.IsDestroyed && widge.Transform.Parent != null)
        {
            widge.Transform.SetParent(null, false);
            Common.AssetsPool.Instance.Recycle(widge, null);
            Log.Info("**************回收鱼篓********************");
        }
        widge = null;
        _attribute = null;
    }

    private void Replace(Transform bone, AddFishCellAttribute a, string path)
    {
        if (!string.IsNullOrEmpty(a.nodeName)) PooledObject.RecycleChild(bone, a.nodeName);
        widge = PooledObject.Take(path);
        if (widge != null) PooledObject.Hang(widge, bone, a.position, a.rotation, a.scale, a.nodeName);
    }
}

/// <summary>The parameters of an <see cref="AddFishCell"/>.</summary>
public class AddFishCellAttribute : ActionCellAttribute
{
    /// <summary>Pool path of the basket for 0 fish.</summary>
    public string emptyPath = string.Empty;

    /// <summary>For 1 to 3 fish.</summary>
    public string smallPath = string.Empty;

    /// <summary>For 4 to 6 fish.</summary>
    public string middlePath = string.Empty;

    /// <summary>For 7 or more fish.</summary>
    public string largePath = string.Empty;

    /// <summary>Carried with the parameters; the bands are fixed.</summary>
    public int fishCount1;

    public int fishCount2;

    public int fishCount3;

    public string boneName = string.Empty;

    public Vector3 position;

    public Vector3 rotation;

    public Vector3 scale = Vector3.One;

    public string nodeName = string.Empty;
}
