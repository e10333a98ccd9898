/*
 * Runs particle bursts and audio sources inside a headless host, where time passes only when a
 * test steps or runs frames. Each test creates the host first, then scene objects, then lets
 * frames pass and reads the result. Particles are judged by the burst's own counters and by the
 * items the host would draw. Sounds are judged by what the audio system and its silent device
 * recorded, so nothing has to be heard or seen.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class ParticleAndAudioTests
{
    private static ParticleBurst Burst(Transform? parent = null, bool ui = false)
    {
        var o = new SceneObject("Burst", parent, ui);
        return o.AddComponent<ParticleBurst>();
    }

    /// <summary>
    /// Drawn items are matched by the object name that Burst() gives, so renaming it there would
    /// make this count zero.
    /// </summary>
    private static int DrawnParticles(HeadlessHost host) => Kit.Items(host).Count(i => i.Source?.Name == "Burst");

    [Theory]
    // count, shortest and longest life (s)
    [InlineData(60, 1f, 1f)]
    [InlineData(25, 0.5f, 1.5f)]
    [InlineData(1, 0.2f, 0.2f)]
    public void Every_particle_lives_between_the_shortest_and_longest_life_then_the_burst_is_over(int count, float minLife, float maxLife)
    {
        // The two runs bracket the lifetimes. For lives of 0.5 to 1.5 s the first ends at 0.45 s,
        // when no particle may have died, and the second at 1.55 s, when none may be left.
        using var host = new HeadlessHost();
        Kit.MakeCamera();
        var burst = Burst();
        burst.Count = count;
        burst.MinLifetime = minLife;
        burst.MaxLifetime = maxLife;
        burst.Play();
        Assert.Equal(count, burst.AliveCount);

        host.Run(minLife - 0.05f);
        Assert.Equal(count, burst.AliveCount);
        Assert.Equal(count, DrawnParticles(host));
        Assert.True(burst.IsPlaying);

        host.Run(maxLife - minLife + 0.1f);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, DrawnParticles(host));
    }

    [Fact]
    public void Replaying_takes_the_new_count_and_stop_or_a_frozen_clock_behave()
    {
        using var host = new HeadlessHost();
        var burst = Burst();
        burst.Count = 10;
        burst.Play();
        host.Step(5);
        // The ten particles of the first play are still alive here. The replay must end at 100 and
        // not 110, so it replaces them rather than adding to them.
        burst.Count = 100;
        burst.Play();
        Assert.Equal(100, burst.AliveCount);

        // With the time scale at zero, five seconds of frames must not age any particle.
        host.Context.Clock.TimeScale = 0;
        host.Run(5f);
        Assert.Equal(100, burst.AliveCount);

        host.Context.Clock.TimeScale = 1;
        burst.Stop();
        Assert.False(burst.IsPlaying);

        // A burst of no particles is over as soon as it is played.
        burst.Count = 0;
        burst.Play();
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Particles_fly_at_their_speed_in_world_units_drawn_at_192_pixels_each()
    {
        using var host = new HeadlessHost();
        Kit.MakeCamera();
        var burst = Burst();
        burst.Transform.LocalPosition = new Vector3(1, 0, 0);
        (burst.Count, burst.Direction, burst.Spread, burst.MinSpeed, burst.MaxSpeed, burst.Gravity, burst.Drag) = (5, 0f, 0f, 2f, 2f, 0f, 0f);
        // With no spread, one speed, no gravity and no drag, all five particles share a single
        // path, so one expected position fits them all.
        burst.Play();
        host.Step(30);
        var items = Kit.Items(host).Where(i => i.Source?.Name == "Burst").ToList();
        Assert.Equal(5, items.Count);
        // from x 1 at 2 units a second for half a second: x 2, screen 540 + 2 * 192
        Assert.All(items, i => Assert.Equal(new Vector2(924, 960), i.Position, new Near(0.5f)));
    }

    [Fact]
    public void On_a_canvas_particles_draw_in_the_ui_pass_through_the_group_alpha()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("UI");
        // The group's alpha multiplies into each particle's own colour, so half is the most any of
        // them may show.
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var burst = Burst(canvas.Transform, ui: true);
        burst.Count = 12;
        burst.Play();
        host.Step(3);
        var items = Kit.Items(host).Where(i => i.Source?.Name == "Burst").ToList();
        Assert.Equal(12, items.Count);
        Assert.All(items, i => Assert.True(i.Ui && i.Color.A <= 0.5f + 1e-4f));
        // thrown upwards in reference pixels (over 10 px in three frames), not in world units (a twentieth of one)
        Assert.All(items, i => Assert.True(i.Position.Y > 970));
    }

    /// <summary>
    /// Makes a silent clip at 44100 samples a second: 0.5 s becomes 22050 zero samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(44100 * seconds)]);

    [Theory]
    [InlineData(false, 25, true)]
    [InlineData(false, 35, false)]
    [InlineData(true, 600, true)]
    public void A_played_clip_counts_as_playing_for_its_length_unless_it_loops(bool loop, int frames, bool playing)
    {
        // At 60 frames a second the 0.5 s clip lasts 30 frames, so 25 falls inside it and 35 past
        // it. The looping case runs 600 frames, about twenty rounds, and the history must still
        // hold a single play.
        using var host = new HeadlessHost();
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = Clip("beep", 0.5f);
        src.Loop = loop;
        src.Play();
        Assert.True(src.IsPlaying);
        host.Step(frames);
        Assert.Equal(playing, src.IsPlaying);
        Assert.Equal(new[] { "beep" }, host.Context.Audio.History);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("component disabled")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    public void A_looping_source_goes_quiet_when_stopped_or_switched_off(string how)
    {
        using var host = new HeadlessHost();
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = Clip("hum", 0.2f);
        src.Loop = true;
        src.Play();
        host.Step(3);
        switch (how)
        {
            case "stopped": src.Stop(); break;
            case "component disabled": src.Enabled = false; break;
            case "object deactivated": src.SceneObject.SetActive(false); break;
            // Covers "object destroyed". Destruction completes at the end of a frame, so the step
            // below is needed before the source is checked.
            default: SceneObject.Destroy(src.SceneObject); break;
        }
        host.Step();
        Assert.False(src.IsPlaying);
        // Going quiet must not start the clip again: the device saw the one play from the
        // beginning.
        Assert.Single(host.Platform.SilentAudio.Played);
    }

    [Theory]
    // master set, master kept
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_master_volume_is_clamped_and_recorded_with_each_play(float set, float kept)
    {
        using var host = new HeadlessHost();
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = Clip("tick", 0.1f);
        src.Play();
        host.Context.Audio.MasterVolume = set;
        Assert.Equal(kept, host.Context.Audio.MasterVolume);
        src.Play();
        // Each record holds clip, source volume and master volume. The first play keeps the master
        // of 1 that was in force when it started, so a later change does not rewrite it.
        Assert.Equal(new[] { ("tick", 1f, 1f), ("tick", 1f, kept) }, host.Platform.SilentAudio.Played);
    }

    [Theory]
    // source volume, mute, one-shot scale: the volume the device is asked for
    [InlineData(0.8f, false, 0.5f, 0.4f)]
    [InlineData(1.5f, false, 1f, 1f)]
    [InlineData(0.8f, true, 1f, 0f)]
    public void One_shots_play_over_the_source_at_its_volume(float volume, bool mute, float scale, float expected)
    {
        // The device is asked for source volume times scale, as in 0.8 * 0.5 = 0.4. A volume of
        // 1.5 comes out as 1, and mute gives 0 whatever the volume.
        using var host = new HeadlessHost();
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Volume = volume;
        src.Mute = mute;
        src.Clip = Clip("music", 2f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip("pop", 0.1f), scale);
        src.PlayOneShot(Clip("pop", 0.1f), scale);

        // The looping music carries on under the one-shots; they do not take its place.
        Assert.True(src.IsPlaying);
        var played = host.Platform.SilentAudio.Played;
        Assert.Equal(new[] { "music", "pop", "pop" }, played.Select(p => p.Clip));
        Assert.Equal(expected, played[1].Volume, 1e-5f);
    }

    [Fact]
    public void A_source_set_to_play_on_awake_starts_when_its_object_first_wakes_and_a_source_without_a_clip_is_silent()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Speaker", active: false);
        // Clip and flag are set before the component is added, so they are in place whenever the
        // object wakes.
        var src = new AudioSource { Clip = Clip("intro", 1f), PlayOnAwake = true };
        o.AddComponent(src);
        var empty = new SceneObject("Empty").AddComponent<AudioSource>();
        empty.Play();
        host.Step();
        Assert.Empty(host.Context.Audio.History);

        // Waking starts the sound inside this call, so the checks need no step in between.
        o.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Equal(new[] { "intro" }, host.Context.Audio.History);
        Assert.False(empty.IsPlaying);
    }

    /// <summary>
    /// Compares positions within a distance, here in pixels. Closeness is not transitive, so no
    /// finer hash could agree with it; the constant keeps the rule that equal values share a hash.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
