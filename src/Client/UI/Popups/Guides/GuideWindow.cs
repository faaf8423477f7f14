using System.Collections;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// The weapon guide: shows the one of three guide pictures that belongs to a weapon, with that
/// weapon's picture on it, and closes on a tap of its background (its close mark is part of it)
/// or on the back key. Opened for a newly met weapon type, it hands over to the touch
/// guide when it closes, once per install.
/// </summary>
public class GuideWindow : Window
{
    public const string ClassName = "GuideWindow";
    public const string WindowName = "InGameGuideWindow";
    public const string TouchRecordKey = "GuideTouchRecord";
    public const string OpenClip = "InGameGuideWindow_open_Animation";
    public const string CloseClip = "InGameGuideWindow_close_Animation";

    private GuideView? m_GuideView;
    public WeaponInfosData? weaponInfo;
    public bool IsNewTypeWeaponUse;
    private readonly EventTriggerListener.VoidDelegate _close;

    public GuideWindow() => _close = go => OnClose(go);

    internal GuideView? View => m_GuideView;

    protected internal override void OnCreate(object?[]? args)
    {
        m_GuideView = new GuideView();
        weaponInfo = args != null && args.Length > 0 && args[0] is WeaponInfosData row ? row : CurrentWeapon();
        IsNewTypeWeaponUse = args != null && args.Length >= 2 && (bool)args[1]!;
    }

    public override void OnCreateView()
    {
        var root = gameObject;
        if (root == null || m_GuideView == null) return;
        m_GuideView.CreateView(root);
        if (m_GuideView.Bg != null) EventTriggerListener.Get(m_GuideView.Bg).onClick = _close;
        if (m_GuideView.CloseButton != null) EventTriggerListener.Get(m_GuideView.CloseButton).onClick = _close;
    }

    protected override void OnShow()
    {
        base.OnShow();
        var pictures = m_GuideView?.ModelList;
        if (pictures == null) return;
        string? wanted = weaponInfo?.guide_pic;
        for (int i = 0; i < pictures.Count; i++)
        {
            bool shown = wanted != null && pictures[i].Name == wanted;
            Util.SetActiveExt(pictures[i], shown);
            // The shown guide carries the picture of the weapon it is about.
            if (shown && weaponInfo?.icon is { Length: > 0 } icon && pictures[i].Transform.Find("Picture/Weapon")?.SceneObject.GetComponent<Engine.UI.Image>() is { } image)
                Util.SetImage(image, icon);
        }
    }

    protected override IEnumerator OnShowAnimation() => GuideClips.Play(gameObject, OpenClip);

    protected internal override void OnHide() => base.OnHide();

    protected override IEnumerator OnHideAnimation() => GuideClips.Play(gameObject, CloseClip);

    protected internal override void OnCloseView()
    {
        if (!IsNewTypeWeaponUse || Preferences.HasKey(TouchRecordKey)) return;
        // A guide closed because the program ends brings nothing: the windows are going for good.
        var ui = Manager.Get<UIManager>();
        if (ui == null || ui.IsTerminating) return;
        ui.CreateWindow(GuideTouchWindow.WindowName, true, null);
        Preferences.SetString(TouchRecordKey, string.Empty);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        m_GuideView?.DestroyView();
        m_GuideView = null;
    }

    public void OnClose(SceneObject? go) => Destroy(true);

    // The weapon row of the local player's current weapon, through its skin row; none without one.
    private static WeaponInfosData? CurrentWeapon()
    {
        var weapon = Manager.Get<FightGame>()?.localPlayer?.weapon;
        if (weapon == null) return null;
        var profiles = Manager.Get<ProfileManager>();
        var skin = profiles?.GetWeaponSkinDataInfoByID(weapon.weaponSkinId);
        if (skin == null)
        {
            Log.Error("not find weapon data from weaponskinid: " + weapon.weaponSkinId);
            return null;
        }
        var row = profiles!.GetWeaponInfoByID(skin.weaponDataId);
        if (row == null) Log.Error("not find weapon data from weaponDataid: " + skin.weaponDataId);
        return row;
    }
}

/// <summary>The guides' clip routine: ask for the clip each frame until it starts, then wait until it stops.</summary>
internal static class GuideClips
{
    public static IEnumerator Play(SceneObject? view, string clip)
    {
        var anim = view?.GetComponent<Animation>();
        if (anim == null || anim.GetState(clip) == null) yield break;
        bool started = anim.Play(clip);
        yield return null;
        while (!started)
        {
            if (anim.IsDestroyed) yield break;
            started = anim.Play(clip);
            yield return null;
        }
        while (!anim.IsDestroyed && anim.IsPlaying) yield return null;
    }
}
