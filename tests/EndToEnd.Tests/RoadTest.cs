using Common;
using Engine.UI;
using Engine;
using Korvane.ECS.GameCore;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The base of the tests that play the real client against the development servers (see
/// <see cref="MatchRoad"/>): the road, the ways to step it, and the looks at the client's state
/// that most of them take. Disposing lets go of every key and button a test held, then stops the
/// servers and the client.
/// </summary>
public abstract class RoadTest : IDisposable
{
    private bool _disposed;

    /// <param name="serversOnDeviceClock">The battle server keeps the client's device time (see <see cref="MatchRoad"/>).</param>
    /// <param name="limits">The battle server's time limits; the road's own (<see cref="MatchRoad.RoadLimits"/>) when null.</param>
    private protected RoadTest(bool serversOnDeviceClock = false, DevServer.BattleLimits? limits = null)
    {
        Road = new MatchRoad(serversOnDeviceClock, limits);
    }

    private protected MatchRoad Road { get; }

    private protected ClientTestHost Client => Road.Client;

    private protected DevServerFixture Servers => Road.Servers;

    private protected static UIManager UI => Manager.Get<UIManager>()!;

    private protected static FightGame Fight => Manager.Get<FightGame>()!;

    /// <summary>The name of the current stage ("" before the first).</summary>
    private protected static string Stage => Manager.Get<StageManager>()!.GetCurrentStageName() ?? "";

    private protected static bool Showing(string window) => UI.GetWindow(window) is { } w && w.IsShowed();

    /// <summary>The battle world's actors that are not destroyed.</summary>
    private protected static List<GameEntity> Actors() => Fight.world!.GetEntities().Where(e => !e.BeDestory).ToList();

    private protected static void Click(Window window, string path) => MatchRoad.Click(window, path);

    private protected static string TextAt(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>Steps frames until the condition holds (see <see cref="MatchRoad.StepUntil"/>).</summary>
    private protected void StepUntil(Func<bool> condition, string what, Func<string>? state = null) => Road.StepUntil(condition, what, state);

    /// <summary>Steps up to <paramref name="seconds"/> of game time (the host's frames) until the condition holds; returns whether it held.</summary>
    private protected bool StepGameUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Client.Host.FrameSeconds);
        for (int frame = 0; frame < frames; frame++)
        {
            if (condition()) return true;
            Client.Step();
        }
        return condition();
    }

    /// <summary>
    /// Fails unless <paramref name="expected"/> occurs in <paramref name="actual"/> in its order, with
    /// anything else allowed between: for what one ordered stream promises while other actors act.
    /// </summary>
    private protected static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        int next = 0;
        foreach (string item in actual)
        {
            if (next < expected.Count && item == expected[next]) next++;
        }
        Assert.True(next == expected.Count, $"expected in this order: {string.Join(",", expected)}; missing from \"{(next < expected.Count ? expected[next] : "")}\" on; got {string.Join(",", actual)}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            OnDispose();
        }
        finally
        {
            foreach (Key key in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space, Key.R }) Input.SetKey(key, false);
            for (int button = 0; button < 3; button++) Input.SetMouseButton(button, false);
            Road.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Runs first when the test is disposed, while the client and the servers still run.</summary>
    private protected virtual void OnDispose()
    {
    }
}
