using System.Numerics;
using Townfolk.Game.Audio;
using Townfolk.Game.Level;
using Townfolk.Game.Tests.Level;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Audio;

public class FootstepSoundsTests
{
    private const float Frame = 0.02f;

    /// <summary>A street along x from −10 to 10, 7 wide with its pavements, and a walker with the player's animator and steps.</summary>
    private sealed class Street
    {
        public readonly World World = new();
        public readonly GameObject Walker;
        public readonly Animator Animator;

        public Street()
        {
            GameObject walker = null!;
            World.BuildScene(w =>
            {
                TownGround.For(w).AddStreet(new Vector2(-10f, 0f), new Vector2(10f, 0f), 7f);
                walker = new GameObject(w, "Player");
                walker.AddComponent<Animator>();
                walker.AddComponent<FootstepSounds>();
            });
            Walker = walker;
            Animator = walker.GetComponent<Animator>()!;
            World.Tick(Frame);
        }

        /// <summary>The cues heard over some seconds of walking (or standing) at a place.</summary>
        public List<AudioCue> Heard(Vector3 at, bool moving, float seconds = 2f)
        {
            var bus = World.GetSystem<AudioBus>();
            bus.Clear();
            Walker.transform.position = at;
            Animator.SetBool(Animator.IsMoving, moving);
            var heard = new List<AudioCue>();
            for (int i = 0; i < (int)(seconds / Frame); i++)
            {
                World.Tick(Frame);
                while (bus.TryTake(out var cue)) heard.Add(cue);
            }
            return heard;
        }
    }

    [Theory]
    [InlineData(0f, 0f, "footstep-pavement")]      // the middle of the road
    [InlineData(4f, 3.4f, "footstep-pavement")]    // the pavement's outer edge is 3.5 from the centre line
    [InlineData(4f, -3.4f, "footstep-pavement")]
    [InlineData(4f, 3.6f, "footstep-grass")]       // just past it: the lawn
    [InlineData(14f, 0f, "footstep-grass")]        // well beyond the street's end
    [InlineData(0f, 9f, "footstep-grass")]
    public void Walking_steps_sound_of_the_ground_underfoot(float x, float z, string cue)
    {
        var street = new Street();
        var heard = street.Heard(new Vector3(x, 0f, z), moving: true);
        // A walk cycle of a second has two footfalls: about four in two seconds.
        Assert.InRange(heard.Count, 3, 5);
        Assert.All(heard, c => Assert.Equal(cue, c.name));
        Assert.All(heard, c => Assert.InRange(c.volume, 0.2f, 0.4f));
        Assert.True(heard.Select(c => c.pitch).Distinct().Count() > 1, "every step sounds the same");
    }

    [Fact]
    public void Standing_still_makes_no_steps_and_a_town_without_streets_is_all_grass()
    {
        var street = new Street();
        Assert.Empty(street.Heard(Vector3.Zero, moving: false));
        TownGround.For(street.World).Clear();
        var heard = street.Heard(Vector3.Zero, moving: true);
        Assert.NotEmpty(heard);
        Assert.All(heard, c => Assert.Equal(SoundCues.FootstepGrass, c.name));
    }

    [Fact]
    public void In_the_authored_town_the_player_steps_on_paving_in_the_streets_and_on_grass_at_the_lots()
    {
        using var game = new RealTownTests.Game(0);
        var ground = TownGround.For(game.World);
        var player = game.Refs.Player!;
        Assert.NotNull(player.GetComponent<FootstepSounds>());
        var lots = game.Level._allBuildingLots;
        Assert.NotEmpty(lots);
        foreach (var lot in lots) Assert.False(ground.IsPaved(lot.transform.position), $"{lot.gameObject.name} stands on paving");

        // Half way between two lots facing each other across a street lies the street; the town has such places.
        int paved = 0;
        for (int a = 0; a < lots.Count; a++)
            for (int b = a + 1; b < lots.Count; b++)
            {
                var mid = (lots[a].transform.position + lots[b].transform.position) * 0.5f;
                if (ground.IsPaved(mid)) paved++;
            }
        Assert.True(paved > 0, "no street anywhere between the lots");
    }
}
