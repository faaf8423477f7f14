using System.Numerics;
using Engine;

/// <summary>A rising damage number: shown with a head-shot or a normal look, returned to the battle pool when its time is up.</summary>
public class FloatTextView : Behaviour
{
    /// <summary>Index 0 the head-shot label, 1 the normal one.</summary>
    public WorldLabel?[]? textView;

    public bool _enable;
    public float _lifetime = 2f;
    public float _elapsedTime;
    public Animation?[]? textAnimation;

    protected override void Awake()
    {
        if (textView == null) return;
        textAnimation = new Animation?[textView.Length];
        for (int i = 0; i < textView.Length; i++) textAnimation[i] = textView[i]?.GetComponent<Animation>();
    }

    public void Show(string text, float time, bool head)
    {
        if (textView != null)
        {
            for (int i = 0; i < textView.Length; i++)
            {
                var label = textView[i];
                if (label == null) continue;
                label.SceneObject.SetActive(i == 0 ? head : !head);
                label.text = text;
            }
            int shown = head ? 0 : 1;
            if (textAnimation != null && shown < textAnimation.Length && textAnimation[shown] is { } anim)
            {
                anim.Rewind();
                anim.Play();
            }
        }
        _elapsedTime = 0;
        _lifetime = time;
        _enable = true;
    }

    protected override void Update()
    {
        if (!_enable) return;
        _elapsedTime += Time.DeltaTime;
        if (_elapsedTime > _lifetime)
        {
            Transform.LocalPosition = Vector3.Zero;
            Common.AssetsPool.Instance.Recycle(SceneObject, null);
            _enable = false;
            return;
        }
        // The rise is per frame, not per second.
        Transform.LocalPosition += new Vector3(0, 0.05f, 0);
    }
}
