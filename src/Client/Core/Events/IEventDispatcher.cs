/*
 * Passes each dispatched event to the HandleEvent of attached listeners.
 */
namespace Common;

public interface IEventDispatcher
{
    void AttachListener(IEventListener l);
    void DettachListener(IEventListener l);
    void Dispatch(Event evt);
}
