/*
 * Tests how BodyParts answers beats: which area it lights, which trigger it arms, when the hit
 * timer shows, and what a counted hit or the final countdown does to that. Build adds area
 * triggers to an enemy from EnemyRig, and each test then sends beats by hand and runs the scene
 * for the time between them. At 120 bpm a beat lasts 0.5 s and a highlight of four beats 2 s, and
 * the run times are chosen to land just inside or just past that.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Tests.Enemies;

public class BodyPartsTests
{
    private const float Frame = EnemyRig.Frame;

    /// <summary>An enemy with <paramref name="areas"/> area triggers (each with a dispatcher) and a final-blow trigger.</summary>
    private static (EnemyRig, BodyParts, List<BoxCollider>) Build(int areas = 9, float chance = 0.3f)
    {
        var rig = new EnemyRig();
        var enemy = rig.AddEnemy();
        var parts = enemy.Parts!;
        parts.PunchMarkChance = chance;
        var triggers = new List<BoxCollider>();
        for (int i = 0; i < areas; i++)
        {
            var area = rig.Scene.CreateObject("Area " + i, enemy.Object.Transform);
            // Rows of three, 0.2 m apart across and 0.3 m apart upwards: area 5 has column 2 and
            // row 1, so it sits at x = 0.2 and y = 1.2.
            area.Transform.LocalPosition = new Vector3(i % 3 * 0.2f - 0.2f, 0.9f + i / 3 * 0.3f, 0.1f);
            var box = area.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.15f) });
            area.AddComponent<TriggerDispatchEvent>();
            triggers.Add(box);
            // Added in the same order as the triggers, so that parts.Select can index both lists.
            parts.BodyPartsList.Add(new BodyPartElement((BodyParts.HitPart)i, box));
        }
        var final = rig.Scene.CreateObject("Final Blow", enemy.Object.Transform);
        parts.FinalBlowTrigger = final.AddComponent(new BoxCollider { IsTrigger = true });
        // Switched off and on only after the areas and the final-blow trigger are in place, so
        // that enabling happens with the lists filled.
        parts.Enabled = false;
        parts.Enabled = true;
        parts.SetupBodyHighlights();
        return (rig, parts, triggers);
    }

    [Fact]
    public void Each_highlight_lights_one_new_area_for_four_beats_with_only_its_trigger_armed()
    {
        var (rig, parts, triggers) = Build();
        // A deconstructed variable cannot carry the using itself, so this second name disposes the
        // rig when the test ends.
        using var _ = rig;
        // A fixed seed makes the 30 choices the same on every run.
        Rng.Seed(7);
        var material = Assert.Single(parts.CharMaterials);
        int previous = 0;
        for (int highlight = 0; highlight < 30; highlight++)
        {
            // Marks every dispatcher as spent before the beat, so the check below can pass only if
            // choosing an area clears that area's flag.
            triggers.ForEach(t => t.GetComponent<TriggerDispatchEvent>()!.DoneEnterOnce = true);
            rig.Beat.CallOnBeatEvent(120f);
            Assert.NotEqual(previous, parts.Select); // the first is never area 0
            previous = parts.Select;
            // Compares the full list of enabled triggers with a single index, so a second armed
            // trigger fails as surely as none.
            Assert.Equal(new[] { parts.Select }, Enumerable.Range(0, 9).Where(i => triggers[i].Enabled));
            Assert.False(triggers[parts.Select].GetComponent<TriggerDispatchEvent>()!.DoneEnterOnce);
            Assert.Equal(BodyParts.HeightMask((BodyParts.HitPart)parts.Select), material.GetVector("_BodyMaskChoose"));
            Assert.Equal(new Vector4(BodyParts.SideMask((BodyParts.HitPart)parts.Select), 0f), material.GetVector("_SideMaskChoose"));
            Assert.Equal(1f, material.GetFloat("_Beat"));
            Assert.Equal(triggers[parts.Select].Bounds.Center, rig.Marker.Transform.Position);

            // the beats inside the highlight only pulse; at 120 bpm it lasts 2 s
            for (int beat = 1; beat < 4; beat++)
            {
                rig.Scene.RunSeconds(0.5f, Frame);
                rig.Beat.CallOnBeatEvent(120f);
                Assert.Equal(previous, parts.Select);
                Assert.True(parts.DoingFx);
            }
            // With the three half seconds above this makes 2.01 s, just past the highlight, so the
            // next round's first beat starts a new one.
            rig.Scene.RunSeconds(0.51f, Frame);
            Assert.False(parts.DoingFx);
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 20)]
    public void The_hit_timer_comes_with_the_chosen_share_of_highlights(float chance, int expected)
    {
        var (rig, parts, _) = Build(chance: chance);
        using var _r = rig;
        int shown = 0;
        for (int i = 0; i < 20; i++)
        {
            rig.Beat.CallOnBeatEvent(120f);
            // The timer is looked at 1.6 s into the 2 s highlight; the 0.45 s that follow bring
            // the round to 2.05 s, so each of the 20 beats opens its own highlight. Chances of 0
            // and 1 leave nothing to the random draw, so no seed is needed.
            rig.Scene.RunSeconds(1.6f, Frame);
            shown += rig.HitTimer.Visible ? 1 : 0;
            rig.Scene.RunSeconds(0.45f, Frame);
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void After_a_counted_hit_the_body_shows_nothing_and_the_spent_area_stays_spent_until_the_next_choice()
    {
        var (rig, parts, triggers) = Build(chance: 1f);
        using var _ = rig;
        rig.Beat.CallOnBeatEvent(120f);
        rig.Scene.RunSeconds(1.6f, Frame);
        Assert.True(rig.HitTimer.Visible);
        var dispatcher = triggers[parts.Select].GetComponent<TriggerDispatchEvent>()!;
        dispatcher.DoneEnterOnce = true; // the hit that counted
        parts.ResetAreas();
        Assert.Equal(0f, parts.CharMaterials[0].GetFloat("_Beat"));
        Assert.False(rig.HitTimer.Visible);
        // This beat comes 1.6 s into the highlight, before a new choice is due, so it must neither
        // light the body again nor clear the spent flag.
        rig.Beat.CallOnBeatEvent(120f);
        Assert.True(dispatcher.DoneEnterOnce);
        Assert.Equal(0f, parts.CharMaterials[0].GetFloat("_Beat"));
    }

    [Fact]
    public void The_final_countdown_lights_the_centre_column_shows_only_the_final_target_and_beats_change_nothing()
    {
        var (rig, parts, triggers) = Build();
        using var _ = rig;
        parts.FinalCountdown();
        var m = parts.CharMaterials[0];
        Assert.Equal(new Vector4(0f, 1f, 1f, 1f), m.GetVector("_BodyMaskChoose"));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), m.GetVector("_SideMaskChoose"));
        Assert.True(parts.FinalBlowTrigger!.SceneObject.ActiveSelf);
        // Eight beats cover 4 s, as long as two highlights, so the triggers must stay off for
        // longer than one highlight could last.
        for (int i = 0; i < 8; i++)
        {
            rig.Beat.CallOnBeatEvent(120f);
            rig.Scene.RunSeconds(0.5f, Frame);
        }
        Assert.All(triggers, t => Assert.False(t.Enabled));
        Assert.Equal(0, parts.Select);
    }

    [Fact]
    public void One_area_is_chosen_every_time_no_areas_light_nothing_with_one_error_and_tempoless_beats_are_ignored()
    {
        var (one, partsOne, triggers) = Build(areas: 1);
        using (one)
        {
            // A beat lasts 60 / bpm seconds, which is no usable length for any of these four
            // values.
            foreach (float bpm in new[] { 0f, -60f, float.NaN, float.PositiveInfinity })
            {
                one.Beat.CallOnBeatEvent(bpm);
                Assert.False(partsOne.DoingFx);
            }
            // With a single area the rule against repeating the last one cannot hold, so area 0
            // has to come back each time; 2.1 s lets each highlight run out first.
            for (int i = 0; i < 3; i++)
            {
                one.Beat.CallOnBeatEvent(120f);
                Assert.Equal(0, partsOne.Select);
                Assert.True(triggers[0].Enabled);
                one.Scene.RunSeconds(2.1f, Frame);
            }
        }

        var (none, partsNone, _) = Build(areas: 0);
        using (none)
        {
            using var log = Log.Capture();
            none.Beat.CallOnBeatEvent(120f);
            none.Beat.CallOnBeatEvent(120f);
            // Two beats but one entry: the error is logged once, not on each beat.
            Assert.Single(log.Of(LogLevel.Error));
            Assert.False(partsNone.DoingFx);
        }
    }
}
