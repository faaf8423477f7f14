using System.Numerics;
using Engine;

/// <summary>
/// One crosshair look: eight arms that move out from the centre with the spread radius, a hit
/// marker shown for a fixed time of the real-time clock after a hit, and an optional fire animation.
/// </summary>
public class Crosshair : Behaviour
{
    private const float Diagonal = 0.70710677f;

    public Transform? m_Top;
    public Transform? m_Bottom;
    public Transform? m_Left;
    public Transform? m_Right;
    public Transform? m_TopLeft;
    public Transform? m_TopRight;
    public Transform? m_BottomLeft;
    public Transform? m_BottomRight;

    /// <summary>Seconds the hit marker stays.</summary>
    public float m_AttackDuration;

    /// <summary>Parts shown while the hit marker stays.</summary>
    public Transform[]? m_AttackParts;

    /// <summary>Parts hidden while the hit marker stays.</summary>
    public Transform[]? m_AttackNeedHideParts;

    public Animation? m_FireAnimation;

    private Vector2 m_TopLeftAxis;
    private Vector2 m_TopRightAxis;
    private Vector2 m_BottomLeftAxis;
    private Vector2 m_BottomRightAxis;
    private float m_StartPlayHitTime = -1f;

    /// <summary>Whether the hit marker is up.</summary>
    public bool IsHitShowing => m_StartPlayHitTime > 0;

    protected override void Start()
    {
        m_TopLeftAxis = new Vector2(-Diagonal, Diagonal);
        m_TopRightAxis = new Vector2(Diagonal, Diagonal);
        m_BottomLeftAxis = new Vector2(-Diagonal, -Diagonal);
        m_BottomRightAxis = new Vector2(Diagonal, -Diagonal);
        m_StartPlayHitTime = -1f;
        if (m_FireAnimation != null) m_FireAnimation.PlayAutomatically = false;
    }

    // A hit marker never outlives a switch of crosshair: each activation starts without it.
    protected override void OnEnable() => HideHit();

    protected override void Update()
    {
        if (m_StartPlayHitTime > 0 && RealTime - m_StartPlayHitTime > m_AttackDuration) HideHit();
    }

    /// <summary>Places each present arm at the radius along its direction.</summary>
    public void SetRadius(float radius)
    {
        Place(m_Top, new Vector2(0, 1), radius);
        Place(m_Bottom, new Vector2(0, -1), radius);
        Place(m_Left, new Vector2(-1, 0), radius);
        Place(m_Right, new Vector2(1, 0), radius);
        Place(m_TopLeft, Axis(m_TopLeftAxis, -1, 1), radius);
        Place(m_TopRight, Axis(m_TopRightAxis, 1, 1), radius);
        Place(m_BottomLeft, Axis(m_BottomLeftAxis, -1, -1), radius);
        Place(m_BottomRight, Axis(m_BottomRightAxis, 1, -1), radius);
    }

    /// <summary>Shows the hit marker (restarting its tweens) and starts its time again.</summary>
    public void PlayHit()
    {
        m_StartPlayHitTime = RealTime;
        if (m_AttackParts != null)
        {
            foreach (var part in m_AttackParts)
            {
                if (part == null) continue;
                part.SceneObject.SetActiveExt(true);
                NodeTween.RestartAll(part.SceneObject);
            }
        }
        SetAll(m_AttackNeedHideParts, false);
    }

    public void HideHit()
    {
        SetAll(m_AttackParts, false);
        SetAll(m_AttackNeedHideParts, true);
        m_StartPlayHitTime = -1f;
    }

    public void PlayFireAnimation() => m_FireAnimation?.Play();

    private static float RealTime => (float)Time.UnscaledTime;

    // The diagonals are computed when the component starts; before that the fixed values serve.
    private static Vector2 Axis(Vector2 computed, float x, float y) =>
        computed == Vector2.Zero ? new Vector2(x * Diagonal, y * Diagonal) : computed;

    private static void Place(Transform? arm, Vector2 direction, float radius)
    {
        if (arm != null) arm.LocalPosition = new Vector3(direction.X * radius, direction.Y * radius, 0);
    }

    private static void SetAll(Transform[]? parts, bool active)
    {
        if (parts == null) return;
        foreach (var part in parts) part?.SceneObject.SetActiveExt(active);
    }
}
