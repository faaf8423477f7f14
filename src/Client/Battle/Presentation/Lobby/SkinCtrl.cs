using Engine;

/// <summary>
/// Binds skinned parts built against their own copy of a skeleton to one main skeleton, by bone
/// name, once when it starts. The first node of a name met depth-first in the main skeleton wins;
/// a bone whose name the main skeleton lacks stays bound to the part's own bone.
/// </summary>
public class SkinCtrl : Behaviour
{
    public Transform? main;
    public Transform?[]? skins;
    public Dictionary<string, Transform> bones = new(StringComparer.Ordinal);

    protected override void Start()
    {
        if (main != null) IterNode(main, node => bones.TryAdd(node.SceneObject.Name, node));
        if (skins == null) return;
        for (int i = 0; i < skins.Length; i++)
        {
            var root = skins[i];
            if (root == null) continue;
            var found = FindNode(root, node => node.SceneObject.GetComponent<SkinnedMeshRenderer>() != null);
            var renderer = found?.SceneObject.GetComponent<SkinnedMeshRenderer>();
            if (renderer == null)
            {
                Log.Warning($"SkinCtrl: no skinned mesh under {root.SceneObject.Name}");
                continue;
            }
            var array = renderer.Bones;
            Rematch(array, bones);
            renderer.Bones = array;
        }
    }

    /// <summary>Calls the action on the node, then on each child in order, depth first.</summary>
    public void IterNode(Transform node, Action<Transform> action)
    {
        action(node);
        for (int i = 0; i < node.ChildCount; i++) IterNode(node.GetChild(i), action);
    }

    /// <summary>The node when the condition holds for it, else the first result of its children in order, else none.</summary>
    public Transform? FindNode(Transform node, Func<Transform, bool> condition)
    {
        if (condition(node)) return node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = FindNode(node.GetChild(i), condition);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Replaces each bone by the node of the same name in the dictionary; unknown names are logged and kept.</summary>
    public void Rematch(Transform?[] boneArray, Dictionary<string, Transform> byName)
    {
        for (int i = 0; i < boneArray.Length; i++)
        {
            var bone = boneArray[i];
            if (bone == null) continue;
            string name = bone.SceneObject.Name;
            if (byName.TryGetValue(name, out var match)) boneArray[i] = match;
            else Log.Error($"Can't find {name} in bones");
        }
    }
}
