using System.Numerics;
using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 17: plays a 3D sound at the owner's logic root. A looped sound stops when the
/// cell ends, a one-shot plays out; a following sound keeps to the logic root. A sound marked local
/// plays only for the local player.
/// </summary>
public class SoundCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private SoundAttribute? _attribute;
    private uint _tag;
    private Transform? _transform;
    private Common.AudioObject? _source;

    public void Activate()
    {
        _attribute = cellData?.attribute as SoundAttribute;
        if (_attribute == null || !Qualifies()) return;
        var root = entity?.owner?.transformComponent?.root;
        var at = (root?.Position ?? Vector3.Zero) + _attribute.offset;
        _tag = Common.AudioManager.sharedInstance?.PlaySoundByClipName(_attribute.clipName, at, true, _attribute.loop, _attribute.maxDistance) ?? 0;
    }

    /// <summary>
    /// Looks the playing sound up once. With a later start time the sound does not play yet and
    /// nothing is found, so such a sound does not follow.
    /// </summary>
    public void Prepare()
    {
        if (_attribute == null || !Qualifies()) return;
        _transform = entity?.owner?.transformComponent?.root;
        _source = _tag != 0 ? Common.AudioManager.sharedInstance?.FindAudioByTag(_tag) : null;
    }

    public void Execute()
    {
        if (_attribute == null || !_attribute.follow || _transform == null || _transform.IsDestroyed) return;
        var source = _source?.audioSource;
        if (source == null || source.IsDestroyed || !Qualifies()) return;
        source.Transform.Position = _transform.Position;
    }

    public void Deactivate()
    {
        var a = _attribute;
        if (a != null && Qualifies() && a.loop && _tag != 0) Common.AudioManager.sharedInstance?.StopAudioByTag(_tag);
        _attribute = null;
        _tag = 0;
        _transform = null;
        _source = null;
    }

    private bool Qualifies() => _attribute is { isLocal: false } || entity?.owner is { isLocalPlayer: true };
}

/// <summary>The parameters of a <see cref="SoundCell"/>.</summary>
public class SoundAttribute : ActionCellAttribute
{
    /// <summary>Clip name under "Audio/".</summary>
    public string clipName = string.Empty;

    /// <summary>Carried with the parameters; the audio manager sets the volume.</summary>
    public float volume;

    /// <summary>World-space offset from the logic root for the starting position.</summary>
    public Vector3 offset;

    public bool loop;

    /// <summary>Keep the sound on the logic root every frame.</summary>
    public bool follow;

    /// <summary>Audible distance; 0 or less is unlimited.</summary>
    public float maxDistance;

    /// <summary>Play only when the owner is the local player.</summary>
    public bool isLocal;
}
