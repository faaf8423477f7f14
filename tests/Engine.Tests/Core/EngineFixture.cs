
namespace Engine.Tests.Core;

/// <summary>A headless host in a temporary user folder, with the log captured.</summary>
public sealed class EngineFixture : IDisposable
{
    public readonly List<(LogType Type, string Message, string Stack)> Logs = new();

    public EngineFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = DataPath, TargetFrameRate = 50 });
        Log.Output = TextWriter.Null;
        Log.MessageReceived += (m, s, t) => Logs.Add((t, m, s));
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }

    public void Dispose()
    {
        Host.Dispose();
        Log.Output = Console.Out;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records its callbacks into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string what) => Journal.Add(Label + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnGui() => Note("OnGui");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
