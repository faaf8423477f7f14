using Common;
using Engine;
using TestSupport;

namespace Client.Tests.Battle.Presentation;

/// <summary>
/// The one-shot effects of the built content that the battle pool hands out (shells, impacts,
/// hits, muzzle flashes) carry no effect behaviour of their own: the one their first
/// user gives them plays them and sends them back to their pool, so that a match that keeps
/// shooting reuses a few copies instead of making new ones.
/// </summary>
public sealed class BurstEffectPoolTests
{
    [Theory]
    [InlineData("Prefab/Effects/Shell")]
    [InlineData("Prefab/Effects/Impact")]
    [InlineData("Prefab/Effects/Muzzle_Rifle")]
    [InlineData("Prefab/GFX/Game/GFX_Hit_01")]
    public void A_pooled_burst_plays_and_returns_to_its_pool_after_its_lifetime(string path)
    {
        using var host = new ClientTestHost();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(ClientTestHost.BuiltContent, "AssetBundles", "Linux", "prefabs"), out var error);
        Assert.True(bundle != null, error);
        var template = bundle!.LoadAsset<SceneObject>("Assets/Res/" + path + ".prefab");
        Assert.NotNull(template);

        var pool = AssetsPool.Instance;
        pool.EnqueuePool(path, SceneObject.Instantiate(template!), typeof(SceneObject), null, pool.DefaultEffectInit, null);
        var effect = (SceneObject)pool.GetObject(path, null)!;
        Assert.Empty(pool.pools[path].assets);
        var ctrl = EffectCtrl.Of(effect, path);
        Assert.Same(ctrl, EffectCtrl.Of(effect, path));
        var particles = Assert.Single(ctrl.systems!);
        Assert.Same(effect.GetComponent<ParticleSystem>(), particles);
        Assert.Equal(particles!.StartLifetime + 0.1f, ctrl.lifetime, 3);
        Assert.Equal(path, ctrl.realtivePath);

        ctrl.Init();
        Assert.True(particles.IsPlaying);
        Assert.True(host.StepUntil(() => pool.pools[path].assets.Count == 1, (int)(ctrl.lifetime * 50) + 5), "the effect came back to its pool");
        Assert.Same(effect, pool.pools[path].assets.Peek());
        Assert.False(particles.IsPlaying);

        // The next user gets the same copy with its behaviour, not a new one.
        Assert.Same(effect, pool.GetObject(path, null));
        Assert.Single(effect.GetComponents<EffectCtrl>());
    }
}
