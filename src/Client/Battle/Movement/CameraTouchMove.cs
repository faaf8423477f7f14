using System.Numerics;
using Engine;

/// <summary>
/// Lets the player look around a lobby scene by touch: one finger pans the camera over the ground
/// within bounds along the camera's own axes, two fingers pinch it nearer or farther along its
/// view. A gesture that starts on the user interface moves nothing.
/// </summary>
public class CameraTouchMove : Behaviour
{
    public float distance = 10;
    public float scaleFactor = 1;
    public float maxDistance = 30;
    public float minDistance = 5;
    public Vector2 oldPosition1;
    public Vector2 oldPosition2;
    public Vector2 lastSingleTouchPosition;
    public Vector3 m_CameraOffset;
    public Vector3 m_CameraStartPos;
    public Camera? m_Camera;
    public float sensitive = 10;
    public float xMin = -100;
    public float xMax = 100;
    public float zMin = -100;
    public float zMax = 100;
    public bool m_IsSingleFinger;
    public bool m_IsSelectUI;
    public bool useMouse = true;

    protected override void Awake()
    {
        m_Camera = SceneObject.GetComponent<Camera>();
        m_CameraStartPos = Transform.Position;
    }

    protected override void Update()
    {
        int count = Touches.touchCount;
        if (count == 1)
        {
            var t = Touches.GetTouch(0);
            if (t.phase == TouchPhase.Began || !m_IsSingleFinger)
            {
                m_IsSelectUI = Util.CheckIsTouchUI(t.fingerId);
                lastSingleTouchPosition = t.position;
            }
            if (t.phase == TouchPhase.Moved && !m_IsSelectUI) Pan(t.position);
            m_IsSingleFinger = true;
        }
        else if (count == 2)
        {
            var t0 = Touches.GetTouch(0);
            var t1 = Touches.GetTouch(1);
            if (m_IsSingleFinger)
            {
                oldPosition1 = t0.position;
                oldPosition2 = t1.position;
                m_IsSelectUI = Util.CheckIsTouchUI(t0.fingerId) || Util.CheckIsTouchUI(t1.fingerId);
            }
            if ((t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved) && !m_IsSelectUI) Pinch(t0.position, t1.position);
            m_IsSingleFinger = false;
        }
    }

    private void Pan(Vector2 p)
    {
        if (m_Camera == null) return;
        // A depth of -1: the points lie one unit behind the camera.
        var a = m_Camera.ScreenToWorldPoint(new Vector3(lastSingleTouchPosition, -1));
        var b = m_Camera.ScreenToWorldPoint(new Vector3(p, -1));
        var o = m_CameraOffset + new Vector3(b.X - a.X, 0, b.Z - a.Z) * sensitive;
        var rotation = Transform.Rotation;
        var local = Vector3.Transform(o, Quaternion.Inverse(rotation));
        local.X = Clamp(local.X, xMin, xMax);
        local.Z = Clamp(local.Z, zMin, zMax);
        var world = Vector3.Transform(local, rotation);
        m_CameraOffset = new Vector3(world.X, 0, world.Z);
        lastSingleTouchPosition = p;
    }

    private void Pinch(Vector2 p1, Vector2 p2)
    {
        float now = Vector2.Distance(p1, p2);
        float before = Vector2.Distance(oldPosition1, oldPosition2);
        distance = Clamp(distance - (now - before) * scaleFactor * Time.DeltaTime, minDistance, maxDistance);
        oldPosition1 = p1;
        oldPosition2 = p2;
    }

    // Bounds come from the scene content: inverted ones hold the value at the upper bound instead of failing.
    private static float Clamp(float v, float min, float max) => v > max ? max : v < min ? min : v;

    protected override void LateUpdate()
    {
        Transform.Position = m_CameraStartPos + m_CameraOffset - Transform.Forward * distance;
    }
}
