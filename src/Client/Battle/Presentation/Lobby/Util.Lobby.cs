using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using Color = Engine.Color;

/// <summary>The script facade's lobby entries: lobby models, legacy clips, sounds, colours and layers.</summary>
public static partial class Util
{
    // ---- lobby models ----

    /// <summary>The model node of the battle actor registered under the index, as a lobby model (moved under the root when given).</summary>
    public static GameCoreUtil.SimpleEntity? GetModel(int playerIndex, SceneObject? root)
    {
        var world = Manager.Get<FightGame>()?.world;
        if (world?.FindEntity((ulong)(long)playerIndex) is not GameEntity entity) return null;
        return GameCoreUtil.GetUIModel(entity.renderTransformComponent?.ModelNode, root);
    }

    public static GameCoreUtil.SimpleEntity? CreateUIModel(int actorId, SceneObject? root) => GameCoreUtil.CreateUIModel(actorId, root);

    /// <summary>Puts the lobby controller of the model's avatar on.</summary>
    public static void SwitchUIModelAnimator(GameCoreUtil.SimpleEntity? model)
    {
        if (model?.actorInfo == null) return;
        GameCoreUtil.SwitchUIModelAnimator(model, string.Format(GameCoreUtil.LobbyControllerFormat, model.actorInfo.avatarId));
    }

    public static void ClearUIModelWeapon(GameCoreUtil.SimpleEntity? model) => GameCoreUtil.ClearUIModelWeapon(model);

    public static void SwitchUIModelWeapon(GameCoreUtil.SimpleEntity? model, int weaponId) => GameCoreUtil.SwitchUIModelWeapon(model, weaponId);

    public static void SwitchUIModelEquip(GameCoreUtil.SimpleEntity? model, int[]? data) => GameCoreUtil.SwitchUIModelEquip(model, data);

    /// <summary>The same with the skins of the worn items for the actor.</summary>
    public static void SwitchUIModelEquip(GameCoreUtil.SimpleEntity? model, int actorItemId, int[]? param) =>
        GameCoreUtil.SwitchUIModelEquip(model, HandleSkinList(actorItemId, param ?? []).ToArray());

    /// <summary>The first skinned mesh renderer in the object's hierarchy, inactive ones included.</summary>
    public static SkinnedMeshRenderer? GetSkinnedMeshRendererInChildren(SceneObject? obj) => obj?.GetComponentInChildren<SkinnedMeshRenderer>(true);

    /// <summary>Tints every renderer of the model's active hierarchy, each on its own material copy.</summary>
    public static void SetWeaponModelColor(SceneObject? model, float r, float g, float b, float a)
    {
        if (model == null)
        {
            Engine.Log.Error("SetWeaponModelColor: model is null!");
            return;
        }
        var colour = new Color(r, g, b, a);
        foreach (var renderer in model.GetComponentsInChildren<Renderer>()) renderer.Material?.SetColor("_Color", colour);
    }

    /// <summary>The colour of a class type; unknown types are white.</summary>
    public static Color GetTankColor(int classType) => classType switch
    {
        1 => new Color(1f, 0.5f, 0.715f, 1f),
        2 => new Color(0.53515625f, 0.7890625f, 0.390625f, 1f),
        3 => new Color(0.94921875f, 0.765625f, 0.4453125f, 1f),
        4 => new Color(0.28515625f, 0.671875f, 0.9375f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };

    /// <summary>Sets the layer of the root's object and of every active descendant; inactive ones keep theirs.</summary>
    public static void SetLayerAndAllChildren(Transform? root, int layer)
    {
        if (root == null) return;
        root.SceneObject.Layer = layer;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.ActiveSelf) SetLayerAndAllChildren(child, layer);
        }
    }

    // ---- legacy clips ----

    public static Engine.Animation[]? GetComponentsInChildrenForLua(SceneObject? obj, bool isforce) =>
        obj?.GetComponentsInChildren<Engine.Animation>(isforce);

    /// <summary>Shows the clip's first frame.</summary>
    public static void PlayAnimByFirstFrame(Engine.Animation? anim, string clipname)
    {
        var state = anim?.GetState(clipname);
        if (state == null) return;
        state.Time = 0.001f;
        state.Enabled = true;
        anim!.Sample();
        state.Enabled = false;
    }

    /// <summary>Shows the clip's last frame.</summary>
    public static void PlayAnimLastFrame(Engine.Animation? anim, string animname)
    {
        var state = anim?.GetState(animname);
        if (state == null) return;
        state.NormalizedTime = 1f;
        anim!.Play(animname);
        anim.Sample();
        anim.Stop();
    }

    /// <summary>Shows the clip's last frame with every other clip stopped.</summary>
    public static void PlayAnimLastFrameWithStopOther(Engine.Animation? anim, string animname)
    {
        var state = anim?.GetState(animname);
        if (state == null) return;
        anim!.Stop();
        state.Enabled = true;
        state.NormalizedTime = 1f;
        anim.Sample();
        anim.Stop();
    }

    /// <summary>Plays the clip once from its start.</summary>
    public static void PlayAnimtion(Engine.Animation? anim, string animname)
    {
        var state = anim?.GetState(animname);
        if (state == null) return;
        anim!.Enabled = true;
        anim.Stop();
        anim.Enabled = true;
        state.Enabled = true;
        state.Time = 0.01f;
        state.Speed = 1f;
        state.WrapMode = AnimationWrapMode.Once;
        anim.CrossFade(animname, 0f);
    }

    /// <summary>Shows the clip at the time; the state stays enabled.</summary>
    public static void SampleAnimState(Engine.Animation? anim, string animname, float time)
    {
        var state = anim?.GetState(animname);
        if (state == null) return;
        anim!.Enabled = true;
        state.Enabled = true;
        state.Time = time;
        state.Speed = 1f;
        anim.Sample();
    }

    /// <summary>
    /// Plays the clip from its start and calls back the offset before its end; with
    /// <paramref name="isDestroy"/> the object is destroyed once the clip has run. A clip the
    /// component lacks is logged and nothing is played or scheduled.
    /// </summary>
    public static void PlayAnimation(Engine.Animation? anim, string animationName, Action? callback, float delayOffset, bool isDestroy)
    {
        if (anim == null) return;
        var clip = anim.GetClip(animationName);
        if (clip == null)
        {
            Engine.Log.Error("PlayAnimation: no clip " + animationName);
            return;
        }
        if (isDestroy) anim.SceneObject.AddComponent<LifeTime>().m_LifeTime = clip.Length;
        anim.Rewind();
        anim.Play(animationName);
        var runner = Manager.Get<CoroutineManager>();
        if (runner != null) CCFunction.Delay(runner.Transform, callback, clip.Length - delayOffset);
    }

    public static void PlayAnimationLua(Engine.Animation? anim, string name, NLua.LuaFunction? function, float offsetTime, bool isDestroy) =>
        PlayAnimation(anim, name, function == null ? null : () => function.Call(), offsetTime, isDestroy);

    // ---- sound ----

    public static bool IsAudioOpen() => true;

    public static uint PlaySoundByClipName(string clipName) => AudioManager.sharedInstance?.Play2DVoiceByClipName(clipName) ?? 0;

    public static uint PlayMusicByClipName(string clipName) => AudioManager.sharedInstance?.PlayMusicByClipName(clipName) ?? 0;

    public static void StopMusicByClipName(uint tag) => AudioManager.sharedInstance?.StopAudioByTag(tag);

    public static void PlaySoundByUserCall(SceneObject? obj) => obj?.GetComponent<animationAudio>()?.OnUserCall();

    // ---- scene ----

    public static void DebugDrawRay(float x, float y, float z, float dx, float dy, float dz, float duration) =>
        DebugDraw.DrawRay(new Vector3(x, y, z), new Vector3(dx, dy, dz), Color.Red, duration);

    /// <summary>Destroys the joystick canvas when there is one.</summary>
    public static void UnitThirdPersonController()
    {
        var obj = SceneObject.Find(ThirdPersonControllerName);
        if (obj != null) EngineObject.Destroy(obj);
    }

    /// <summary>The initialised, else the pending, service of that class name; none for an unknown name.</summary>
    public static IManager? GetManager(string name) => Manager.Get(name);
}
