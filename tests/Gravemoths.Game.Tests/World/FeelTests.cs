/*
 * Checks footstep sounds by surface tag, climbing inside trigger volumes and collision sounds
 * against a running offline match. The test class holds one OfflineMatch, which Dispose ends, and
 * helpers build the scene objects inside match.Get. Each test builds its scene, lets the match
 * step so that physics and timers run, then reads the components' state. Footstep and collision
 * tests read playingOneShots, which holds sounds still playing, so clip length and elapsed time
 * both matter to the counts.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.World;

/// <summary>Footsteps by surface, ladder volumes and impact sounds.</summary>
public sealed class FeelTests : IDisposable
{
    private readonly OfflineMatch match = new();
    public void Dispose() => match.Dispose();

    /// <summary>
    /// Builds a tagged slab and a model above it: the slab is 0.1 thick around y = 0.05, so its top
    /// is at 0.1 and the model at y = 1 is 0.9 higher. Every surface list gets the same clip, so a
    /// known tag has something to play and silence cannot come from an empty list.
    /// </summary>
    private (Playermodel model, AudioSource source) Walker(string surfaceTag)
    {
        return match.Get(() =>
        {
            GameObject floor = GameObject.CreatePrimitive(PrimitiveType.Cube, "Patch");
            floor.transform.position = new Vector3(50f, 0.05f, 50f);
            floor.transform.localScale = new Vector3(4f, 0.1f, 4f);
            floor.tag = surfaceTag;
            var go = new GameObject("Model");
            go.transform.position = new Vector3(50f, 1f, 50f);
            AudioSource source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            Playermodel m = go.AddComponent<Playermodel>();
            m.StepAS = source;
            AudioClip clip = AudioClip.FromSamples("step", new float[4410], 1, 44100);
            m.StepsGrass = [clip]; m.StepsConcrete = [clip]; m.StepsMetal = [clip]; m.StepsFloor = [clip]; m.StepsWood = [clip];
            return (m, source);
        });
    }

    /// <summary>
    /// Takes two steps the given gap apart and counts the sounds they start. The second step is
    /// judged by whether the list grows, not by its length, because the first clip lasts only 0.1 s
    /// (4410 samples at 44100) and may or may not still be listed.
    /// </summary>
    private int StepsHeard(string tag, float gap)
    {
        var (model, source) = Walker(tag);
        match.Step();
        int heard = 0;
        match.Do(() => { model.Step(); heard += source.playingOneShots.Count; });
        match.RunSeconds(gap);
        match.Do(() => { int before = source.playingOneShots.Count; model.Step(); heard += source.playingOneShots.Count > before ? 1 : 0; });
        return heard;
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 2)]
    public void Footfalls_closer_than_a_fifth_of_a_second_sound_once(float gap, int expected) =>
        Assert.Equal(expected, StepsHeard(Tags.Wood, gap));

    /// <summary>
    /// The playing flag is set even though no clip was found, so it marks the pause between
    /// footfalls rather than audible sound. It has cleared again after 0.25 s.
    /// </summary>
    [Fact]
    public void A_step_on_an_unknown_surface_is_silent_and_still_mutes_the_next_fifth_of_a_second()
    {
        var (model, source) = Walker("Carpet");
        match.Step();
        match.Do(() => model.Step());
        Assert.Empty(source.playingOneShots);
        Assert.True(model.playing);
        match.RunSeconds(0.25f);
        Assert.False(model.playing);
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent: centre y 1.5 with height 3
    /// reaches from 0 to 3. It is a trigger, so bodies can enter it instead of being stopped at its
    /// faces.
    /// </summary>
    private GameObject Volume(Vector3 at, Vector3 size)
    {
        return match.Get(() =>
        {
            var go = new GameObject("LadderVolume") { layer = Layers.Volumes };
            go.transform.position = at;
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = true;
            go.AddComponent<Ladder>();
            return go;
        });
    }

    [Fact]
    public void Inside_a_ladder_the_body_floats_and_leaving_one_of_two_overlapping_volumes_ends_climbing()
    {
        // Where the two volumes overlap: inside both.
        RigidbodyFirstPersonController body = match.SpawnBody(new Vector3(0.75f, 0.81f, 0f));
        match.Do(() => GameSetup.GS!.Player = body.gameObject);
        // Along x this volume covers -1 to 1 and the next one 0.5 to 2.5. The body at 0.75
        // therefore starts in the shared strip from 0.5 to 1.
        Volume(new Vector3(0f, 1.5f, 0f), new Vector3(2f, 3f, 2f));
        Volume(new Vector3(1.5f, 1.5f, 0f), new Vector3(2f, 3f, 2f));
        match.Step(3);
        Rigidbody rb = match.Get(() => body.GetComponent<Rigidbody>()!);
        Assert.True(body.Climbing);
        Assert.False(rb.useGravity);

        match.Do(() => rb.position = new Vector3(1.6f, 0.81f, 0f)); // inside the second only
        match.Step(3);
        // The body is still within the second volume here, yet leaving the first is enough to end
        // climbing and restore gravity. Volumes are not counted.
        Assert.False(body.Climbing);
        Assert.True(rb.useGravity);
    }

    [Fact]
    public void A_prop_sliding_into_a_ladder_changes_nothing()
    {
        RigidbodyFirstPersonController body = match.SpawnBody(new Vector3(10f, 0.81f, 10f));
        match.Do(() => GameSetup.GS!.Player = body.gameObject);
        // The crate spawns within this volume while the player's body stands far outside at (10,
        // 10), so a change to either one would have to come from the crate's contact.
        Volume(new Vector3(0f, 1.5f, 0f), new Vector3(2f, 3f, 2f));
        Rigidbody prop = match.Get(() =>
        {
            GameObject crate = GameObject.CreatePrimitive(PrimitiveType.Cube, "Crate");
            crate.tag = Tags.Prop;
            crate.transform.position = new Vector3(0f, 0.5f, 0f);
            return crate.AddComponent<Rigidbody>();
        });
        match.Step(5);
        Assert.True(match.Get(() => prop.useGravity));
        Assert.False(body.Climbing);
    }

    [Fact]
    public void Every_new_contact_of_a_sounding_object_plays_a_sound_however_soft()
    {
        RigidbodySounds sounds = match.Get(() =>
        {
            GameObject c = GameObject.CreatePrimitive(PrimitiveType.Cube, "Crate");
            // The unit cube's underside starts 0.02 above y = 0, so it drops a very short way and
            // makes its first contact during the 25 steps.
            c.transform.position = new Vector3(-30f, 0.52f, -30f);
            c.AddComponent<Rigidbody>();
            RigidbodySounds s = c.AddComponent<RigidbodySounds>();
            // Long enough that every sound started in this test is still playing at the end.
            s.CollisionSounds = [AudioClip.FromSamples("knock", new float[44100 * 10], 1, 44100)];
            return s;
        });
        match.Step(25);
        Assert.Single(match.Get(() => sounds.AS!.playingOneShots));  // it settled onto the floor: one contact
        match.Do(() =>
        {
            GameObject pebble = GameObject.CreatePrimitive(PrimitiveType.Sphere, "Pebble");
            // The settled crate's top is near y = 1 and the pebble's underside at 1.25, so it
            // falls about a quarter of a unit onto the crate.
            pebble.transform.position = new Vector3(-30f, 1.3f, -30f);
            pebble.transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);
            pebble.AddComponent<Rigidbody>().mass = 0.01f;
        });
        match.Step(40);
        Assert.Equal(2, match.Get(() => sounds.AS!.playingOneShots.Count)); // a feather-light touch is a new contact too
    }
}
