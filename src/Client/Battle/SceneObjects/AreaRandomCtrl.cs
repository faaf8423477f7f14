using System.Collections;
using System.Numerics;
using Common;
using Engine;

/// <summary>
/// A smoke area: its parts are scattered around where it was placed, opened one after another,
/// closed one after another after <see cref="disappearTime"/>, and the whole effect goes back to the
/// battle pool after <see cref="lifetime"/>. Opening and closing share one position counter.
/// </summary>
public class AreaRandomCtrl : Behaviour
{
    public const string OpenClip = "Ani_YanWuDan_01";
    public const string CloseClip = "Ani_YanWuDan_02";

    public float lifetime;
    public float disappearTime;
    public Animation?[]? animations;
    public Transform?[]? transforms;
    public Vector3[]? vector3s;
    public string realtivePath = string.Empty;
    public float waitTime = 0.1f;
    public int index;
    public Vector3 vector;
    public WaitForSeconds? waitForSeconds;

    public void Play()
    {
        waitForSeconds ??= new WaitForSeconds(waitTime);
        index = 0;
        if (transforms != null && vector3s != null && transforms.Length == vector3s.Length)
        {
            for (int j = 0; j < transforms.Length; j++)
            {
                var part = transforms[j];
                if (part == null) continue;
                float r1 = Jitter();
                float r2 = Jitter();
                vector = new Vector3(vector3s[j].X + r1, vector3s[j].Y, vector3s[j].Z + r2);
                part.Position += vector;
            }
        }
        StartRoutine(PlayAnimation());
        if (disappearTime > 0) Invoke(Stop, disappearTime);
        if (lifetime > 0) Invoke(Destroy, lifetime);
    }

    public void Stop()
    {
        waitForSeconds ??= new WaitForSeconds(waitTime);
        index = 0;
        StartRoutine(StopAnimation());
    }

    /// <summary>Stops every part's animation.</summary>
    public void Pause()
    {
        if (animations == null) return;
        foreach (var a in animations) a?.Stop();
    }

    public void Destroy()
    {
        Pause();
        index = 0;
        if (!string.IsNullOrEmpty(realtivePath)) AssetsPool.Instance.Recycle(realtivePath, SceneObject, null);
    }

    public IEnumerator PlayAnimation() => Run(OpenClip);

    public IEnumerator StopAnimation() => Run(CloseClip);

    // One part at a time from the shared counter; an absent part still takes its wait.
    private IEnumerator Run(string clip)
    {
        while (animations != null && index < animations.Length)
        {
            var part = animations[index];
            index++;
            part?.Play(clip);
            yield return waitForSeconds;
        }
        index = 0;
    }

    private static float Jitter() => (float)(Random.Shared.NextDouble() * 0.2 - 0.1);
}
