/*
 * Pins down the timing of the hit cues a unit shows: the flash when its health bar drops and the
 * flinch of its animator. The tests pass the clock in as plain seconds, so a cue's age is the
 * difference between two arguments and no real time passes. The host is there only to create real
 * components for CombatCues to work on.
 */
using Standfire.Desktop.Rendering;
using Standfire.Engine.Animation;
using Standfire.Engine.Hosting;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class CombatCuesTests
{
    /// <summary>
    /// The second-hit cases bracket the gap: after a flash at 0.1, a drop at 0.3 starts none, while
    /// one at 0.5 does.
    /// </summary>
    public static TheoryData<string, float[], double[], bool> Cases => new()
    {
        // name, fills seen one after another, at these times, does the body flash right after the last
        { "first look at a bar", [0.5f], [0.0], false },
        { "health drops", [1f, 0.8f], [0.0, 0.1], true },
        { "health rises (a heal)", [0.5f, 0.9f], [0.0, 0.1], false },
        { "a second hit inside the gap keeps the first flash, which has faded", [1f, 0.8f, 0.6f], [0.0, 0.1, 0.3], false },
        { "a second hit after the gap flashes again", [1f, 0.8f, 0.6f], [0.0, 0.1, 0.5], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_unit_flashes_when_its_bar_drops_and_never_faster_than_the_gap(string name, float[] fills, double[] times, bool flashes)
    {
        _ = name;
        ModelRenderer body = null!;
        using var host = GameHost.ForScene(scene => body = scene.CreateObject("Unit").AddComponent<ModelRenderer>());
        host.Step();
        // The same instance goes into each Observe call, so a fill is compared with the one before
        // it for that bar.
        var bar = new object();
        var cues = new CombatCues();
        for (var i = 0; i < fills.Length; i++)
        {
            cues.Observe(bar, body, fills[i], times[i]);
        }

        Assert.Equal(flashes, cues.FlashOf(body, times[^1]) > 0f);
    }

    [Fact]
    public void A_flash_fades_out_within_a_tenth_of_a_second()
    {
        ModelRenderer body = null!;
        using var host = GameHost.ForScene(scene => body = scene.CreateObject("Unit").AddComponent<ModelRenderer>());
        host.Step();
        var bar = new object();
        var cues = new CombatCues();
        cues.Observe(bar, body, 1f, 0.0);
        cues.Observe(bar, body, 0.5f, 1.0);

        Assert.True(cues.FlashOf(body, 1.0) > cues.FlashOf(body, 1.05));
        Assert.True(cues.FlashOf(body, 1.05) > 0f);
        Assert.Equal(0f, cues.FlashOf(body, 1.1));
    }

    [Fact]
    public void A_hit_starts_a_flinch_that_steady_fire_does_not_restart_until_it_is_over()
    {
        Animator animator = null!;
        using var host = GameHost.ForScene(scene => animator = scene.CreateObject("Unit").AddComponent<Animator>());
        host.Step();
        var cues = new CombatCues();
        Assert.Equal(-1f, cues.HitAgeOf(animator, 0.0));

        cues.Flinch(animator, 1.0);
        cues.Flinch(animator, 1.1);
        // The call at 1.1 is ignored, so the age still counts from 1.0.
        Assert.Equal(0.15f, cues.HitAgeOf(animator, 1.15), 3);

        cues.Flinch(animator, 1.0 + PoseLibrary.HitSeconds);
        Assert.Equal(0.05f, cues.HitAgeOf(animator, 1.05 + PoseLibrary.HitSeconds), 3);
        // The second flinch began one HitSeconds after 1.0 and is over after two; -1 means no
        // flinch.
        Assert.Equal(-1f, cues.HitAgeOf(animator, 1.0 + (3 * PoseLibrary.HitSeconds)));
        Assert.Equal(-1f, cues.HitAgeOf(null, 1.0));
    }
}
