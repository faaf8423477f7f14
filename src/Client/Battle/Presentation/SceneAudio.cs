using Common;
using Engine;

/// <summary>Plays the sound of one music-table row when a control is clicked (bound by content) or a script asks.</summary>
public class AudioInfo : Behaviour
{
    public int m_audioId;
    public bool playAudio { get; set; }
    public string _audioName = string.Empty;

    public void PlayClickAudio()
    {
        _audioName = SceneAudio.ClipName(m_audioId);
        SceneAudio.Play(_audioName);
    }
}

/// <summary>Plays music-table sounds when its object is enabled, from an animation event, or when called, as its type says.</summary>
public class animationAudio : Behaviour
{
    public enum TriggerType
    {
        OnEnble = 0,
        Animation = 1,
        UserCall = 2,
    }

    public TriggerType triggerType;
    public List<int> audioIdList = new();
    public string _audioName = string.Empty;

    // The sounds an animation event or a call plays are made ready when the object starts, so
    // that the first of them (a flag raised in a fight, say) loads nothing.
    protected override void Start()
    {
        if (triggerType == TriggerType.OnEnble) return;
        for (int i = 0; i < audioIdList.Count; i++) AudioManager.ReserveClip(SceneAudio.ClipName(audioIdList[i]));
    }

    protected override void OnEnable()
    {
        if (triggerType != TriggerType.OnEnble) return;
        for (int i = 0; i < audioIdList.Count; i++)
        {
            _audioName = SceneAudio.ClipName(audioIdList[i]);
            SceneAudio.Play(_audioName);
        }
    }

    public void OnPlayAnimation(int index)
    {
        if (triggerType != TriggerType.Animation) return;
        if (index < 0 || index > audioIdList.Count - 1)
        {
            Log.Error("_playAnimationByIndex error playIndex:" + index + " audioIdListcnt:" + audioIdList.Count);
            return;
        }
        _audioName = SceneAudio.ClipName(audioIdList[index]);
        SceneAudio.Play(_audioName);
    }

    public void OnUserCall()
    {
        if (triggerType != TriggerType.UserCall) return;
        if (audioIdList.Count == 0)
        {
            Log.Error("OnUserCall error playIndex:audioIdListcnt:" + audioIdList.Count);
            return;
        }
        _audioName = SceneAudio.ClipName(audioIdList[0]);
        SceneAudio.Play(_audioName);
    }
}

internal static class SceneAudio
{
    /// <summary>The clip name of a music-table row; empty when the table or row is missing.</summary>
    public static string ClipName(int id) => Manager.Get<ProfileManager>()?.GetMusicInfoDataByID(id)?.name ?? string.Empty;

    public static void Play(string name) => Manager.Get<AudioManager>()?.Play2DVoiceByClipName(name);
}
