
namespace Engine.Tests.Core;

/// <summary>The shared engine host of the tests (temporary user folder, log recorded, unannounced error lines fail the test).</summary>
internal sealed class EngineFixture : TestSupport.EngineTestHost
{
    /// <param name="configure">What a game would tell the host (layers, shader names), for the tests that need it.</param>
    public EngineFixture(Action<HostOptions>? configure = null)
        : base(configure: configure)
    {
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
