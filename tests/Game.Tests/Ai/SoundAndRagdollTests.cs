/*
 * Tests the sound players, the contact detection, the ragdoll switch and the tag validator, each
 * in a scene of its own. The sound components give each clipSettings its audio source once the
 * scene has run a frame, so the tests run one first and then read volume, pitch and IsPlaying from
 * that source. Contacts and speeds are passed in by hand, which keeps the results free of real
 * collisions.
 */
using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai;

public class SoundAndRagdollTests
{
    /// <summary>
    /// One second of silent mono sound; only the settings of the source matter here. Each call
    /// makes a new clip.
    /// </summary>
    private static AudioClip Clip() => new("thud", new float[44100], 1, 44100);

    [Fact]
    public void AnUnsetPitchRangePlaysAtPitchOneFromCreationOnAndEmptyGroupsWarnOnce()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        // The pitch range is left at zero, which must mean pitch 1; taken literally it would give
        // a pitch of 0.
        var unset = new clipSettings { clip = Clip(), minMaxVolume = new Vector2(0.5f, 0.5f) };
        var ranged = new clipSettings { clip = Clip(), minMaxVolume = new Vector2(1f, 1f), minMaxRandPitch = new Vector2(0.8f, 1.2f) };
        var player = scene.CreateObject("dummy").AddComponent(new EventSoundPlayer
        {
            audioGrops = new[] { new EventSoundPlayer.groups(new[] { unset }), new EventSoundPlayer.groups(new[] { ranged }), new EventSoundPlayer.groups(Array.Empty<clipSettings>()) },
        });
        scene.Run(1);
        Assert.Equal(1f, unset.source!.Pitch);
        Assert.Equal(1f, ranged.source!.Pitch, 4);
        player.playGroupRandom(0);
        Assert.True(unset.source.IsPlaying);
        Assert.Equal(1f, unset.source.Pitch);
        player.PlayIndex(1, 0);
        Assert.InRange(ranged.source.Pitch, 0.8f, 1.2f);
        // An empty group, a group index past the end and a clip index past the end must all return
        // without an exception, and the three together give one warning.
        player.playGroupRandom(2);
        player.playGroupRandom(7);
        player.PlayIndex(0, 3);
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Equal("sources", unset.source.SceneObject.Name);
    }

    /// <summary>
    /// The columns are volume range, influence, speed, expected volume and expected pitch, where -1
    /// stands for any pitch within the range. Influence times speed is clamped to the range: 0.05 ×
    /// 2 = 0.1 is raised to 0.2, and 0.05 × 30 = 1.5 is cut to 0.8.
    /// </summary>
    public static TheoryData<Vector2, float, float, float, float> ImpactCases => new()
    {
        { new Vector2(0.2f, 0.8f), 0.05f, 2f, 0.2f, -1f },   // floor of the range
        { new Vector2(0.2f, 0.8f), 0.05f, 30f, 0.8f, -1f },  // ceiling of the range
        { Vector2.Zero, 0.05f, 18f, 0.9f, 1f },              // unset range: influence × speed, pitch 1
    };

    [Theory]
    [MemberData(nameof(ImpactCases))]
    public void AnImpactIsAsLoudAsItIsFast(Vector2 volumeRange, float influence, float speed, float volume, float pitch)
    {
        using var scene = AiFixture.NewScene();
        // The pitch range is set in all cases, so the last one shows that an unset volume range
        // also turns off the random pitch.
        var settings = new clipSettings { clip = Clip(), minMaxVolume = volumeRange, minMaxRandPitch = new Vector2(0.9f, 1.1f) };
        var player = scene.CreateObject("crate").AddComponent(new dynamicSoundPlayer { audioCases = new[] { new dynamicSoundPlayer.audioCase { clipSettings = settings, velInfluence = influence, velTreshold = 1f } } });
        scene.Run(1);
        player.play(0, speed);
        Assert.True(settings.source!.IsPlaying);
        Assert.Equal(volume, settings.source.Volume, 4);
        if (pitch > 0f)
        {
            Assert.Equal(pitch, settings.source.Pitch);
        }
        else
        {
            Assert.InRange(settings.source.Pitch, 0.9f, 1.1f);
        }
        // slower than the threshold: silent, and the playing sound goes on
        player.play(0, 0.5f);
        Assert.True(settings.source.IsPlaying);
        Assert.Equal(volume, settings.source.Volume, 4);
    }

    [Fact]
    public void TwoStayContactsWithinTheOffsetPlayOneSound()
    {
        using var scene = AiFixture.NewScene();
        var obj = scene.CreateObject("crate");
        // Without gravity the crate does not gather falling speed between the contacts.
        obj.AddComponent(new Rigidbody { UseGravity = false });
        var settings = new clipSettings { clip = Clip() };
        var player = obj.AddComponent(new dynamicSoundPlayer { audioCases = new[] { new dynamicSoundPlayer.audioCase { clipSettings = settings, velInfluence = 1f } } });
        var detection = obj.AddComponent(new dynamicSoundDetection { stayCases = new[] { 0 }, stayRepeteOffset = 0.5f });
        scene.Run(1);
        detection.vel = new Vector3(0f, 3f, 0f);
        detection.OnContactStay(new Collision());
        Assert.True(settings.source!.IsPlaying);
        // Stopping the source by hand makes IsPlaying tell whether the next contact started a new
        // sound.
        settings.source.Stop();
        scene.RunSeconds(0.2f);
        detection.vel = new Vector3(0f, 3f, 0f);
        detection.OnContactStay(new Collision());
        Assert.False(settings.source.IsPlaying);
        // 0.2 + 0.4 = 0.6 s since the sound that played, but only 0.4 s since the refused contact.
        // The 0.5 s offset must therefore count from the last sound played, not from the last
        // contact.
        scene.RunSeconds(0.4f);
        detection.vel = new Vector3(0f, 3f, 0f);
        detection.OnContactStay(new Collision());
        Assert.True(settings.source.IsPlaying);
    }

    [Fact]
    public void TheRagdollSwitchesBackAndForthAndFindingConnectionsNeedsAFirstOneAndEnoughColliders()
    {
        using var scene = AiFixture.NewScene();
        var root = scene.CreateObject("dummy");
        var rootBody = root.AddComponent(new Rigidbody());
        root.AddComponent(new SphereCollider());
        var arm = scene.CreateObject("arm", root.Transform);
        var armBody = arm.AddComponent(new Rigidbody());
        var armCol = arm.AddComponent(new SphereCollider());
        var activator = root.AddComponent(new ragdollActivator());
        // With no connection to start from, get throws.
        Assert.Throws<InvalidOperationException>(activator.get);
        // The first connection names the root body without a collider; get then rebuilds the array
        // with the root and the arm, which makes two.
        activator.ragdollConnections = new[] { new ragdollActivator.connection(rootBody, null) };
        activator.get();
        Assert.Equal(2, activator.ragdollConnections.Length);
        scene.Run(1);
        activator.changeState(true);
        Assert.False(armBody.IsKinematic);
        Assert.True(armCol.Enabled);
        activator.changeState(false);
        Assert.True(armBody.IsKinematic);
        Assert.False(armCol.Enabled);

        var thin = scene.CreateObject("thin");
        var thinActivator = thin.AddComponent(new ragdollActivator { ragdollConnections = new[] { new ragdollActivator.connection(thin.AddComponent(new Rigidbody()), null) } });
        // Two bodies and no collider: get must throw, and the array must still be the same object,
        // so a failed search leaves the old connections in place.
        scene.CreateObject("limb", thin.Transform).AddComponent(new Rigidbody());
        var before = thinActivator.ragdollConnections;
        Assert.Throws<InvalidOperationException>(thinActivator.get);
        Assert.Same(before, thinActivator.ragdollConnections);
    }

    [Fact]
    public void TagsMustBeDefinedToValidate()
    {
        using var log = Log.Capture();
        Tags.Define("ArenaDummy");
        // An empty list has nothing missing, so it is valid.
        Assert.True(detectionValidator.validateTag(Array.Empty<string>(), true));
        Assert.Contains("all tags exist", log.Messages);
        log.Clear();
        // The search does not stop at the first unknown tag: both the unknown and the empty one
        // are logged, in order, and the defined one between them is not. The empty tag leaves two
        // spaces in its message.
        Assert.False(detectionValidator.validateTag(new[] { "no such tag", "ArenaDummy", "" }, true));
        Assert.Equal(new[] { "tag: no such tag does not exist", "tag:  does not exist" }, log.Of(LogLevel.Error));
        Assert.True(detectionValidator.validateTag("Player", false));
    }
}
