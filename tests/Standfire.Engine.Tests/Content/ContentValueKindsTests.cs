/*
 * Checks how the richer kinds of editor value turn from JSON into objects: nested data, flag
 * lists, animator graphs, camera tracks, data files, sounds, sprites and models. Most tests write
 * a ContentFolder, run it in a host and read the filled fields back from a Probe or an engine
 * component. Two sound tests need no host and load the clip straight from the project. A recurring
 * question is who shares an instance: data objects are copied for each user, while sounds, sprites
 * and assets are one object for all who name them.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Content;
using Standfire.Engine.Rendering;
using Standfire.Engine.Timeline;
using Standfire.Engine.UI;

namespace Standfire.Engine.Tests.Content;

/// <summary>Nested data objects, flags, sounds, sprites and models as editor values.</summary>
public class ContentValueKindsTests
{
    /// <summary>
    /// Fails with the path in the message when the object or its Probe is missing, instead of a
    /// null reference later on.
    /// </summary>
    private static Probe ProbeAt(Scene scene, string path) =>
        scene.Find(path)?.GetComponent<Probe>() ?? throw new InvalidOperationException($"no Probe at '{path}'");

    [Fact]
    public void Data_objects_fill_recursively_keep_defaults_and_every_template_copy_gets_its_own()
    {
        // Many keys are left out on purpose, since a missing key must keep the field's default.
        // The scene places the template twice to compare the copies, and C gives an empty flag
        // list.
        using var folder = new ContentFolder()
            .Write("Templates/Spawner.json", """
                {
                  "components": [ { "type": "Probe", "values": {
                    "_senses": ["Sight", "Smell"],
                    "_spot": { "Where": [1, 2, 3], "Radius": 0.5 },
                    "_wave": { "Count": 3, "Leader": { "ref": "Boss" }, "Followers": [ { "Kind": "archer" }, { "Count": 2, "Spot": { "Radius": 4 } } ] },
                    "_waves": [ { "Kind": "tank" }, { } ]
                  } } ],
                  "children": [ { "name": "Boss" } ]
                }
                """)
            .Scene("""{ "objects": [ { "template": "Templates/Spawner", "name": "A" }, { "template": "Templates/Spawner", "name": "B" }, { "name": "C", "components": [ { "type": "Probe", "values": { "_senses": [] } } ] } ] }""");
        using var host = folder.Run(out _);
        var scene = host.ActiveScene!;
        var a = ProbeAt(scene, "A");
        var b = ProbeAt(scene, "B");

        // The names in the list are combined into one flags value; the empty list of C gives None.
        Assert.Equal(Senses.Sight | Senses.Smell, a.Senses);
        Assert.Equal(Senses.None, ProbeAt(scene, "C").Senses);
        Assert.Equal((new Vector3(1, 2, 3), 0.5f), (a.Spot.Where, a.Spot.Radius));

        var wave = a.Wave!;
        // The file sets Count to 3 but no Kind, so the default "grunt" stays.
        Assert.Equal((3, "grunt"), (wave.Count, wave.Kind));
        Assert.Same(scene.Find("A/Boss"), wave.Leader);
        // Each follower keeps the defaults of what it omits: the first sets only Kind, so its
        // Count is 1 and its Radius 0; the second sets Count 2 and Radius 4 and stays a "grunt".
        Assert.Equal(new[] { ("archer", 1, 0f), ("grunt", 2, 4f) }, wave.Followers.Select(f => (f.Kind, f.Count, f.Spot.Radius)));
        Assert.Equal(new[] { "tank", "grunt" }, a.Waves.Select(w => w.Kind));

        // Paths inside nested objects start at each copy's root; no copy shares an object with another.
        Assert.Same(scene.Find("B/Boss"), b.Wave!.Leader);
        // Checked for the object itself, for one in its nested list and for one in a list field,
        // because a shallow copy would pass the first check and fail the second.
        Assert.NotSame(a.Wave, b.Wave);
        Assert.NotSame(wave.Followers[0], b.Wave.Followers[0]);
        Assert.NotSame(a.Waves[0], b.Waves[0]);
    }

    [Fact]
    public void An_animator_graph_and_a_camera_track_written_in_content_drive_the_model_and_the_camera()
    {
        // The camera keys are listed with time 2 before time 0, so the track has to play them by
        // time and not in file order. Roar lasts 0.5 s without looping, calls Ping at 0.1 and goes
        // back to Idle at its exit time of 1, the end of the state.
        using var folder = new ContentFolder().Scene("""
            {
              "objects": [
                { "name": "Cam" },
                { "name": "Boss", "components": [
                  { "type": "Animator", "values": { "_controller": {
                    "_name": "Boss",
                    "_parameters": [ { "_name": "Roar", "_type": "Trigger" } ],
                    "_states": [
                      { "_name": "Idle" },
                      { "_name": "Roar", "_length": 0.5, "_loop": false, "_events": [ { "_time": 0.1, "_method": { "target": "Boss", "component": "Target", "method": "Ping" } } ] }
                    ],
                    "_transitions": [
                      { "_from": "Idle", "_to": "Roar", "_conditions": [ { "_parameter": "Roar", "_mode": "If" } ] },
                      { "_from": "Roar", "_to": "Idle", "_hasExitTime": true, "_exitTime": 1 }
                    ],
                    "_defaultState": "Idle"
                  } } },
                  { "type": "Target" },
                  { "type": "CutSceneTimeline", "values": { "_duration": 2, "_playOnAwake": true, "_cameraTracks": [
                    { "_target": { "ref": "Cam" }, "_keys": [ { "_time": 2, "_position": [0, 0, 10] }, { "_time": 0, "_position": [0, 0, 0], "_eulerAngles": [0, 90, 0] } ] }
                  ] } }
                ] }
              ]
            }
            """);
        using var host = folder.Run(out _);
        var scene = host.ActiveScene!;
        var animator = scene.Find("Boss")!.GetComponent<Animator>()!;
        var cam = scene.Find("Cam")!;

        // Checked first, so that a graph that did not bind shows its problems here rather than as
        // a wrong state below.
        Assert.Empty(animator.Problems);
        Assert.Equal("Idle", animator.CurrentStateName);
        // The trigger is taken up by the next step, which moves the animator from Idle to Roar.
        animator.SetTrigger("Roar");
        host.Step();
        Assert.Equal("Roar", animator.CurrentStateName);
        host.StepSeconds(1f);

        // One second is longer than Roar's 0.5 s, so the event has been passed and the state has
        // ended. Exactly one hit shows that the event did not fire again.
        Assert.Equal(1, scene.Find("Boss")!.GetComponent<Target>()!.Hits);
        Assert.Equal("Idle", animator.CurrentStateName);
        // The camera moves from Z 0 to 10 in 2 s, so after one second it is near 5; the range
        // leaves room for the frames stepped before.
        Assert.InRange(cam.Node.Position.Z, 5f, 7f);
        // This goes past the end at 2 s, and the camera must stand exactly on the last key.
        host.StepSeconds(1.5f);
        Assert.Equal(new Vector3(0, 0, 10), cam.Node.Position);
    }

    [Fact]
    public void A_data_file_is_shared_by_those_that_refer_to_it_each_getting_its_own_copy_with_paths_from_their_own_root()
    {
        // Small is used three times: inside Big, in the template's list and by B directly. Big's
        // Leader is the path ".", the object the paths start from.
        using var folder = new ContentFolder()
            .Write("Data/Waves/Big.json", """{ "Count": 5, "Leader": { "ref": "." }, "Followers": [ { "data": "Data/Waves/Small" }, { "Kind": "tank" } ] }""")
            .Write("Data/Waves/Small.json", """{ "Count": 2, "Kind": "rat" }""")
            .Write("Templates/Camp.json", """{ "components": [ { "type": "Probe", "values": { "_wave": { "data": "Data/Waves/Big" }, "_waves": [ { "data": "Data/Waves/Small" } ] } } ] }""")
            .Scene("""{ "objects": [ { "template": "Templates/Camp", "name": "A" }, { "name": "B", "components": [ { "type": "Probe", "values": { "_wave": { "data": "Data/Waves/Small" } } } ] } ] }""");
        using var host = folder.Run(out _);
        var a = ProbeAt(host.ActiveScene!, "A");
        var b = ProbeAt(host.ActiveScene!, "B");

        // Big sets no Kind and so shows the default "grunt" with its Count of 5; both uses of
        // Small show 2 and "rat".
        Assert.Equal(new[] { (5, "grunt"), (2, "rat"), (2, "rat") }, new[] { a.Wave!, a.Wave!.Followers[0], a.Waves[0] }.Select(w => (w.Count, w.Kind)));
        Assert.Equal("rat", b.Wave!.Kind);
        Assert.NotSame(a.Wave.Followers[0], b.Wave);
        Assert.NotSame(a.Wave.Followers[0], a.Waves[0]);

        // A path in a data file starts where the referring file's paths start: here, the template copy's root.
        Assert.Same(host.ActiveScene!.Find("A"), a.Wave.Leader);
    }

    /// <summary>
    /// The sine fills 0 to 0.5 s and the noise 0.25 to 0.5 s, so the clip lasts 0.5 s and its first
    /// half holds the sine alone. The noise has a seed, which the comparison of two renderings
    /// relies on.
    /// </summary>
    private const string Chirp = """
        {
          "sampleRate": 8000,
          "volume": 0.5,
          "voices": [
            { "wave": "sine", "frequency": 440, "duration": 0.5, "envelope": { "attack": 0, "release": 0.1 } },
            { "wave": "noise", "frequency": 2000, "toFrequency": 100, "start": 0.25, "duration": 0.25, "volume": 0.3, "lowpass": 1500, "seed": 3 }
          ]
        }
        """;

    [Fact]
    public void A_sound_file_renders_once_per_path_into_bounded_deterministic_samples()
    {
        // Two components name the same sound, so the test can see whether they get one clip.
        using var folder = new ContentFolder()
            .Write("Sounds/Chirp.json", Chirp)
            .Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "values": { "_clip": { "sound": "Sounds/Chirp" } } }, { "type": "AudioSource", "values": { "_clip": { "sound": "Sounds/Chirp" } } } ] } ] }""");
        using var host = folder.Run(out var project);
        var clip = ProbeAt(host.ActiveScene!, "A").Clip!;

        Assert.Same(clip, host.ActiveScene!.Find("A")!.GetComponent<AudioSource>()!.Clip);
        Assert.Same(clip, project.Sounds.Load("Sounds/Chirp"));
        // The service finds the same clip for the path with its .json ending, so both spellings
        // must lead to one cached entry.
        Assert.Same(clip, host.Runtime.Services.GetRequired<ContentSounds>().Load("Sounds/Chirp.json"));
        // 0.5 s at 8000 samples a second gives 4000 frames in one channel.
        Assert.Equal(("Sounds/Chirp", 8000, 1, 4000), (clip.Name, clip.SampleRate, clip.Channels, clip.FrameCount));

        var samples = clip.Samples.ToArray();
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));

        // Before the noise starts only the sine sounds: 440 Hz crosses zero about 880 times a second.
        var crossings = 0;
        // The first 2000 samples are 0.25 s, so about 880 × 0.25 = 220 crossings are expected.
        for (var i = 1; i < 2000; i++)
        {
            // A sample of exactly zero is not counted when the wave arrives at it, only when it
            // leaves, so one crossing through zero counts once and not twice.
            crossings += Math.Sign(samples[i]) != Math.Sign(samples[i - 1]) && samples[i] != 0f ? 1 : 0;
        }

        Assert.InRange(crossings, 210, 230);
        // The peak of the sine is set by the file's volume of 0.5.
        Assert.InRange(samples.Take(2000).Max(), 0.45f, 0.5f);

        // The release brings the end back to silence.
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.02f);

        // Another project renders the very same samples.
        var again = ContentProject.Load(folder.Root, ContentFolder.Assemblies).Sounds.Load("Sounds/Chirp");
        // A new project has its own cache, so the clip is another object and equal samples mean
        // that it was rendered again with the same result.
        Assert.NotSame(clip, again);
        Assert.Equal(samples, again.Samples.ToArray());
    }

    [Fact]
    public void A_note_sequence_plays_each_note_in_its_step_rests_are_silent_and_repeats_lengthen_the_loop()
    {
        // A4 takes one step, the rest one and A5 two: four steps of 0.25 s make 1 s, or 8000
        // samples, and the repeat makes 2 s. A4 lies in samples 0 to 2000, the rest in 2000 to
        // 4000, A5 in 4000 to 8000, and the second A4 starts at 8000.
        using var folder = new ContentFolder().Write("Sounds/Loop.json", """
            { "sampleRate": 8000, "voices": [ { "wave": "square", "notes": "A4 - A5:2", "step": 0.25, "repeat": 2, "envelope": { "release": 0 } } ] }
            """).Scene("""{ "objects": [] }""");
        var clip = folder.Load().Sounds.Load("Sounds/Loop");
        var s = clip.Samples.ToArray();

        Assert.Equal(2f, clip.Length, 3);
        // The slice stays 100 samples inside the rest, so the edges of the notes next to it do not
        // matter.
        Assert.All(s[2100..3900], x => Assert.Equal(0f, x));

        static int Flips(float[] part)
        {
            // Counts each change of value, which equals the flips of a square wave only while its
            // level is flat. The release of 0 and slices that keep clear of the note edges see to
            // that.
            var n = 0;
            for (var i = 1; i < part.Length; i++)
            {
                n += part[i] != part[i - 1] ? 1 : 0;
            }

            return n;
        }

        // A square wave flips twice a cycle: A4 (440 Hz) over 0.2 s, A5 (880 Hz) over 0.2 s.
        Assert.InRange(Flips(s[100..1700]), 172, 180);
        // Each slice is 1600 samples, or 0.2 s: 880 × 2 × 0.2 = 352 flips here, and 440 × 2 × 0.2
        // = 176 for A4 in the first pass and in the repeat.
        Assert.InRange(Flips(s[4100..5700]), 348, 356);
        Assert.InRange(Flips(s[8100..9700]), 172, 180);
    }

    [Fact]
    public void A_sweep_moves_the_pitch_from_its_frequency_to_its_end_frequency()
    {
        // The pitch rises by a factor of 4 in one second, so the frequency at time t is 200 × 4^t.
        using var folder = new ContentFolder().Write("Sounds/Rise.json", """
            { "sampleRate": 8000, "voices": [ { "wave": "sine", "frequency": 200, "toFrequency": 800, "duration": 1 } ] }
            """).Scene("""{ "objects": [] }""");
        var s = folder.Load().Sounds.Load("Sounds/Rise").Samples.ToArray();

        static int Crossings(float[] part)
        {
            // A sine changes sign twice a cycle, so the count over 0.1 s is about a fifth of the
            // frequency.
            var n = 0;
            for (var i = 1; i < part.Length; i++)
            {
                n += Math.Sign(part[i]) != Math.Sign(part[i - 1]) ? 1 : 0;
            }

            return n;
        }

        // Exponential: about 214 Hz over the first tenth of a second, about 566 Hz around three quarters of it (linear would be 650).
        Assert.InRange(Crossings(s[0..800]), 38, 45);
        // Samples 5600 to 6400 are 0.7 to 0.8 s: 566 × 0.2 gives about 113 crossings, while a
        // linear sweep would give 130 and fall outside the range.
        Assert.InRange(Crossings(s[5600..6400]), 108, 118);
    }

    [Fact]
    public void Sprites_by_name_are_shared_and_models_are_shared_assets()
    {
        // The second part leaves out its colour and the first its scale and rotation, so defaults
        // are in play. The model is named by a Probe and by a ModelRenderer to compare the
        // instances.
        using var folder = new ContentFolder()
            .Write("Resources/Models/Guy.json", """
                { "type": "Model", "values": {
                  "Pivots": [ { "Name": "Body", "Position": [0, 1, 0] }, { "Name": "Head", "Parent": "Body", "Position": [0, 0.6, 0] } ],
                  "Parts": [
                    { "Mesh": "Capsule", "Pivot": "Body", "Color": "#3366cc" },
                    { "Mesh": "Sphere", "Pivot": "Head", "Scale": [0.5, 0.5, 0.5], "Rotation": [0, 90, 0] }
                  ]
                } }
                """)
            .Scene("""
                { "objects": [
                  { "name": "A", "components": [
                    { "type": "Probe", "values": { "_icon": { "sprite": "coin" }, "_look": { "asset": "Resources/Models/Guy" } } },
                    { "type": "Image", "values": { "_sprite": { "sprite": "coin" } } },
                    { "type": "ModelRenderer", "values": { "_model": { "asset": "Resources/Models/Guy" }, "_tint": "#ff0000" } }
                  ] }
                ] }
                """);
        using var host = folder.Run(out var project);
        var a = host.ActiveScene!.Find("A")!;
        var probe = a.GetComponent<Probe>()!;

        Assert.Equal("coin", probe.Icon!.Name);
        // Both fields name "coin" and must hold the same Sprite object.
        Assert.Same(probe.Icon, a.GetComponent<Image>()!.Sprite);

        var model = a.GetComponent<ModelRenderer>()!.Model!;
        Assert.Same(model, probe.Look);
        // Code loads by a path below Resources, content by one that includes it; both must reach
        // the same instance.
        Assert.Same(model, project.Resources.Load<Model>("Models/Guy"));
        Assert.Equal(new[] { PrimitiveMesh.Capsule, PrimitiveMesh.Sphere }, model.Parts.Select(p => p.Mesh));
        // The part names its pivot by text, and Head is the second pivot in the list, so its index
        // is 1.
        Assert.Equal(1, model.FindPivot(model.Parts[1].Pivot));
        Assert.Equal(new Vector3(0.5f), model.Parts[1].Scale);
        // The file gives angles in degrees and the part keeps a rotation, so it is turned back
        // into angles and compared to three decimals.
        Assert.Equal(90f, VectorMath.ToEuler(model.Parts[1].Rotation).Y, 3);
        // No colour is given for this part, so it keeps the default white.
        Assert.Equal(Color.White, model.Parts[1].Color);
        Assert.Equal("Body", model.Pivots[1].Parent);
    }
}
