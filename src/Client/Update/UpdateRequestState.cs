/// <summary>Where an update request stands; the last five are final.</summary>
public enum UpdateRequestState
{
    Initial,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
