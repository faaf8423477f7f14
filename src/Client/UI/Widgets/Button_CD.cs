using Engine;
using Engine.UI;

/// <summary>
/// The cool-down look of a button: decorations shown or hidden while a cool-down runs, start and
/// end animations, and fill images whose amount shows the progress. It keeps no timer of its own.
/// </summary>
public sealed class Button_CD : Behaviour
{
    public SceneObject?[]? _startCdActive;
    public SceneObject?[]? _startCdDeActive;
    public Animation?[]? _startCdanimation;
    public Animation?[]? _endCdanimation;
    public Image?[]? fillCenter;

    protected override void Start() => Init();

    public void Init()
    {
        _setObjsdActive(_startCdActive, false);
        _setObjsdActive(_startCdDeActive, true);
        _PlayAnimations(_endCdanimation, false);
        _PlayAnimations(_startCdanimation, false);
    }

    public void StartCD()
    {
        _setObjsdActive(_startCdActive, true);
        _setObjsdActive(_startCdDeActive, false);
        _PlayAnimations(_startCdanimation, true);
        _PlayAnimations(_endCdanimation, false);
    }

    public void EndCD()
    {
        _setObjsdActive(_startCdActive, false);
        _setObjsdActive(_startCdDeActive, true);
        _PlayAnimations(_endCdanimation, true);
        _PlayAnimations(_startCdanimation, false);
    }

    /// <summary>Sets the fill amount of every fill image, as given.</summary>
    public void SetPercent(float percent)
    {
        if (fillCenter == null) return;
        foreach (var image in fillCenter)
        {
            if (image != null && !image.IsDestroyed) image.FillAmount = percent;
        }
    }

    private static void _setObjsdActive(SceneObject?[]? objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects)
        {
            if (o != null && !o.IsDestroyed) o.SetActiveExt(active);
        }
    }

    private static void _PlayAnimations(Animation?[]? animations, bool isPlay)
    {
        if (animations == null) return;
        foreach (var a in animations)
        {
            if (a == null || a.IsDestroyed) continue;
            if (isPlay)
            {
                if (a.IsPlaying) a.Stop();
                a.Rewind();
                a.Play();
            }
            else
            {
                a.Stop();
                a.Rewind();
            }
        }
    }
}
