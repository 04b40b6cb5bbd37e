/*
 * Follows one tracked list through the life of its behaviours: it starts with those already
 * active, then updates itself as they are enabled, disabled or destroyed, with no need to ask for
 * it again.
 */
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Rendering;

public class TrackedBehaviourTests
{
    [Fact]
    public void A_tracked_list_follows_enabling_disabling_and_destruction_and_sees_what_existed_before()
    {
        var world = new World();
        var early = new GameObject("early").AddComponent<ParticleEffect>();
        var list = world.Track<ParticleEffect>();
        Assert.Equal(new[] { early }, list);

        var later = new GameObject("later").AddComponent<ParticleEffect>();
        Assert.Equal(2, list.Count);
        // Asking again returns the same list, so a caller can keep the reference.
        Assert.Same(list, world.Track<ParticleEffect>());

        early.enabled = false;
        Assert.Equal(new[] { later }, list);
        later.gameObject.SetActive(false);
        Assert.Empty(list);
        later.gameObject.SetActive(true);
        // Enabling order now differs from creation order, so only the count is checked.
        early.enabled = true;
        Assert.Equal(2, list.Count);

        GameObject.Destroy(later.gameObject);
        // Destruction is checked after a tick, once the world has had the chance to process it.
        world.Tick(0.02f);
        Assert.Equal(new[] { early }, list);
        // Only exactly the tracked type: other behaviours never show up.
        new GameObject("cam").AddComponent<Camera>();
        Assert.Single(list);
    }
}
