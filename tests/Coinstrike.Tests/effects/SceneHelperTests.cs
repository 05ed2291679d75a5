/*
 * Tests three scene helpers: the ambient look a world gives the camera, the choice of terrain and
 * turn of its centre, and particle speed tied to game speed. The look is applied when a world
 * becomes active, so the tests switch worlds through LoadWorld or activate a hand-built root and
 * then read the main camera. Particle speed is taken once, at the start.
 */
using System.Numerics;
using Coinstrike.Effects;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Effects;

public sealed class SceneHelperTests
{
    [Fact]
    public void The_camera_takes_the_look_of_each_world_as_it_is_shown()
    {
        var g = new GameHarness();
        var cam = g.Engine.MainCamera!;
        var looks = new HashSet<Color>();
        for (int w = 0; w < g.World.worlds.Length; w++)
        {
            // World w starts at level w * countStages: with 10 stages a world, level 20 would open
            // world 2.
            g.Roster.LevelEnemy = w * g.Roster.countStages;
            g.World.LoadWorld();
            var look = g.World.worlds[w].GetComponent<WorldAmbient>()!;
            Assert.True(g.World.worlds[w].activeSelf);
            Assert.Equal(look.backgroundColor, cam.backgroundColor);
            Assert.Equal(look.fogColor, cam.fogColor);
            Assert.Equal(look.groundColor, cam.groundColor);
            Assert.Equal(look.nameLocation, g.World.currentLand);
            looks.Add(cam.groundColor);
        }
        // If all worlds shared one ground colour, the checks above could pass without the camera
        // changing; two different ones rule that out.
        Assert.True(looks.Count > 1);
    }

    [Fact]
    public void A_world_shows_only_its_terrain_and_turns_its_centre()
    {
        var g = new GameHarness();
        var root = new GameObject(g.Engine, "Look");
        // Kept inactive until terrains, centre and fields are in place, because WorldAmbient acts
        // on activation.
        root.SetActive(false);
        var terrains = Enumerable.Range(0, 3).Select(i => new GameObject(g.Engine, "Terrain " + i)).ToArray();
        foreach (var t in terrains) t.transform.SetParent(root.transform);
        var centre = new GameObject(g.Engine, "Centre");
        root.AddComponent(new WorldAmbient { terrains = terrains, location = 1, center = centre, angle = 90, backgroundColor = Color.black });
        root.SetActive(true);
        Assert.Equal(new[] { false, true, false }, terrains.Select(t => t.activeSelf));
        // A turn of 90 degrees about the vertical axis carries the forward vector from +Z to +X,
        // so X becomes 1.
        var forward = Vector3.Transform(Vector3.UnitZ, centre.transform.localRotation);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(Color.black, g.Engine.MainCamera!.backgroundColor);
    }

    [Fact]
    public void Particle_speed_follows_the_game_speed_it_started_with()
    {
        var g = new GameHarness();
        g.World.gameSpeed = 2f;
        var fx = new GameObject(g.Engine, "Sparks");
        var ps = fx.AddComponent(new ParticleSystem { playbackSpeed = 1.5f });
        fx.AddComponent(new SyncSpeed { ps = new[] { ps } });
        g.Step();
        // The effect's own speed is multiplied, 1.5 * 2 = 3, and stays 3 after the game slows,
        // where a live link would give 1.5.
        Assert.Equal(3f, ps.playbackSpeed);
        g.World.gameSpeed = 1f;
        g.Step();
        Assert.Equal(3f, ps.playbackSpeed);
    }
}
