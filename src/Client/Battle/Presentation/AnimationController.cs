using System.Numerics;
using Engine;

/// <summary>
/// Scales the children of its object together by one factor between 0 and 1, relative to each
/// child's own scale (a child named "Black" is left alone). The factor is usually animated.
/// </summary>
public class AnimationController : Behaviour
{
    public float scale = 1f;
    public float lastScale = 1f;
    public bool reset;
    public Transform?[]? trans;
    public Vector3[]? scales;

    /// <summary>Slots, one per child when captured; 0 before.</summary>
    public int Count => trans?.Length ?? 0;

    /// <summary>Writing puts the captured scales back and captures the children again.</summary>
    public bool Reset
    {
        get => reset;
        set
        {
            reset = false;
            if (trans != null && scales != null)
            {
                for (int i = 0; i < trans.Length; i++)
                {
                    if (trans[i] is { IsDestroyed: false } t) t.LocalScale = scales[i];
                }
            }
            Init();
        }
    }

    /// <summary>Writing applies the factor to every captured child.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            scale = lastScale = value;
            if (trans == null) Init();
            if (trans == null || scales == null) return;
            for (int i = 0; i < trans.Length; i++)
            {
                if (trans[i] is { IsDestroyed: false } t) t.LocalScale = scales[i] * scale;
            }
        }
    }

    protected override void Awake() => Init();

    /// <summary>Captures the children and their present scales.</summary>
    public void Init()
    {
        var own = Transform;
        int n = own.ChildCount;
        if (n == 0) return;
        trans = new Transform?[n];
        scales = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var child = own.GetChild(i);
            if (child.SceneObject.Name == "Black") continue;
            trans[i] = child;
            scales[i] = child.LocalScale;
        }
    }

    protected override void LateUpdate()
    {
        float s = Math.Clamp(scale, 0f, 1f);
        scale = s;
        if (s != lastScale) Scale = s;
    }
}
