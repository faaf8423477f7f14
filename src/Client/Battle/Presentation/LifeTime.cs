using Engine;

/// <summary>Destroys its object (never pooled) once <see cref="m_LifeTime"/> seconds of frame time have passed.</summary>
public class LifeTime : Behaviour
{
    public float m_LifeTime;
    public float m_UseTime;

    protected override void Start() => m_UseTime = 0f;

    protected override void Update()
    {
        m_UseTime += Time.DeltaTime;
        if (m_LifeTime <= m_UseTime) EngineObject.Destroy(SceneObject);
    }
}
