/*
 * Receives dispatched events as struct copies that share one args array.
 */
namespace Common;

public interface IEventListener
{
    void HandleEvent(Event evt);
}
