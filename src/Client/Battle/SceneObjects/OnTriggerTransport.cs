using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;

/// <summary>
/// A carrier: every linked actor standing in its volume is moved by the platform's displacement
/// at each <see cref="UpdatePos"/>, whoever simulates the actor. What moves the platform calls
/// <see cref="UpdatePos"/> once per step of its own movement.
/// </summary>
public class OnTriggerTransport : Behaviour, ITriggerListener
{
    public class TransportData
    {
        public Transform? target;
    }

    // Room for a full room's actors on the platform at once, entries made with it.
    private const int Room = 64;

    public List<TransportData> _transportData = new(Room);
    public GameEntity? _sceneEntity;
    public Vector3 lastPos;
    public Vector3 changPos;

    // Entries of actors that left, taken again by the next that enters: actors step on and off all match long.
    private readonly Stack<TransportData> _free = new(Room);

    protected override void Start()
    {
        while (_free.Count < Room) _free.Push(new TransportData());
        lastPos = Transform.Position;
        _sceneEntity = Manager.Get<FightGame>()?.world?.GetSingleEntity();
    }

    public void OnTriggerEnter(Collider other)
    {
        var root = other.SceneObject.GetComponent<GameEntityMap>()?.entity?.transformComponent?.root;
        if (root == null) return;
        var entry = _free.Count > 0 ? _free.Pop() : new TransportData();
        entry.target = root;
        _transportData.Add(entry);
    }

    public void OnTriggerExit(Collider other)
    {
        var root = other.SceneObject.GetComponent<GameEntityMap>()?.entity?.transformComponent?.root;
        if (root == null) return;
        for (int i = 0; i < _transportData.Count; i++)
        {
            var entry = _transportData[i];
            if (!ReferenceEquals(entry.target, root)) continue;
            _transportData.RemoveAt(i);
            Release(entry);
            return;
        }
    }

    /// <summary>One carrying step; while the match is not running nothing moves and the displacement keeps adding up.</summary>
    public void UpdatePos()
    {
        // A platform placed before the battle world existed finds the world on its first step.
        _sceneEntity ??= Manager.Get<FightGame>()?.world?.GetSingleEntity();
        if (_sceneEntity?.sceneInfo is not { running: true }) return;
        var position = Transform.Position;
        changPos = position - lastPos;
        lastPos = position;
        for (int i = 0; i < _transportData.Count; i++)
        {
            var target = _transportData[i].target;
            if (target != null && !target.SceneObject.IsDestroyed) target.Position += changPos;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _transportData.Count; i++) Release(_transportData[i]);
        _transportData.Clear();
    }

    private void Release(TransportData entry)
    {
        entry.target = null;
        _free.Push(entry);
    }
}
