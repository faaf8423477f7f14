/*
 * Callback type that receives a window's id, so one method can serve several windows.
 */
namespace Engine;

public delegate void GuiWindowFunction(int windowId);
