/// <summary>Keys of the update machine's state table.</summary>
public enum StateEnum
{
    AllSuccessState = 0,
    VersionCheckState = 1,
    VersionCheckErrorState = 2,
    StreamToPersisState = 3,
    StreamToPersisErrorState = 4,
    AppVersionState = 5,
    ResourceVersionState = 6,
    ResourceVersionErrorState = 7,
}
