using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>An endless linear move of the anchored position from where it starts to <see cref="PosTo"/>, <see cref="AnimSpeed"/> cycles per second.</summary>
public sealed class UI_PosMoveAnim : Behaviour
{
    public RectTransform? m_rectTransform;
    public Vector2 PosStart;
    public Vector2 PosTo;
    public float AnimSpeed = 0.1f;
    public float t;
    public float ttt;

    protected override void Start()
    {
        m_rectTransform = RectTransform.Of(SceneObject);
        PosStart = m_rectTransform.AnchoredPosition;
    }

    protected override void Update()
    {
        if (m_rectTransform == null) return;
        m_rectTransform.AnchoredPosition = new Vector2(PosStart.X + (PosTo.X - PosStart.X) * ttt, PosStart.Y + (PosTo.Y - PosStart.Y) * ttt);
        t += AnimSpeed * Time.DeltaTime;
        ttt = t - MathF.Floor(t);
    }
}
