using Engine;

namespace Desktop;

/// <summary>Answers the update screen's notice from the keyboard: Enter confirms, Escape cancels.</summary>
internal sealed class UpdateNoticeKeys : Behaviour
{
    protected override void Update()
    {
        var window = GetComponent<ResUpdateManager>()?.versionUpdateWindow;
        if (window?.versionUpdateView is not DesktopUpdateScreen { View.PopUpVisible: true } screen) return;
        if (Input.GetKeyDown(Key.Enter) && screen.View.YesVisible) window.OnYes(this);
        else if (Input.GetKeyDown(Key.Escape) && screen.View.NoVisible) window.OnNo(this);
    }
}
