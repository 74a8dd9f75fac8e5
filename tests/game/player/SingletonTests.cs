/*
 * Checks that a system's Instance is the component registered last, and that disposing the fixture
 * clears it.
 */
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SomeSystem;

namespace EsportsLife.Game.Tests.Simulation;

public class SingletonTests
{
    [Fact]
    public void Each_system_is_the_component_registered_last_and_gone_with_its_scene()
    {
        using (var game = new GameFixture())
        {
            Assert.Same(game.Player, Character.Player.Instance);
            Assert.Same(game.Panel, PlayerAttributeUISystem.Instance);

            var second = new SceneObject("Another").AddComponent<PlaceSystem>();
            Assert.Same(second, PlaceSystem.Instance);
        }

        Assert.False(Character.Player.HasInstance);
        // Once the scene is gone, Instance throws instead of returning null, so code that may run
        // without a scene has to ask HasInstance first.
        var e = Assert.Throws<AuthoringException>(() => Character.Player.Instance);
        Assert.Contains("no Player", e.Message);
    }
}
