/// <summary>
/// One feature of an in-match window. The window creates it with the models it needs and calls
/// each operation directly, in the orders the window fixes.
/// </summary>
public interface IUIController
{
    void OnDestroy();

    void CreateView(IUIView view);

    void CloseView();

    void OnShow();

    void OnHide();

    void Update();
}
