/*
 * Checks how a scene name leads to an audio profile and that the profiles can be loaded as
 * resources. The first class tests the name rules and then installs the profiles into a registry
 * of its own, comparing each one with its definition. The second class goes through a headless
 * engine instead, to show that the start-up hook makes the profiles available before a scene's
 * objects are built.
 */
using Tarvel.Audio;
using Tarvel.Engine;

namespace Tarvel.Client.Tests.Services;

public sealed class AudioProfileTests
{
    [Theory]
    [InlineData("00_Splash", null)]
    [InlineData("01_Login", null)]
    [InlineData("02_MainLobby", null)]
    [InlineData("10_Roulette", "Roulette")]
    [InlineData("11_Pivora", "Pivora")]
    [InlineData("12_AndarBahar", "AndarBahar")]
    [InlineData("13_Velkora", "Velkora")]
    [InlineData("14_Bingo", "Bingo")]
    [InlineData("15_Altovo", null)]
    [InlineData("seven-up-down-sc", "SevenUpDown")]
    [InlineData("16_SevenUpDown", "SevenUpDown")]
    [InlineData("7up", "SevenUpDown")]
    [InlineData("Lumdrix", null)]
    [InlineData("Traskel", "Traskel")]
    [InlineData("Mirtanza", "Traskel")]
    [InlineData("Quellin", "Quellin")]
    [InlineData("Keno", null)]
    [InlineData("Checker", null)]
    [InlineData("DragonScene", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    // First rule wins: the crash game never gets a profile, bingo before roulette, andar before seven.
    [InlineData("AltovoBingo", null)]
    [InlineData("BingoRoulette", "Bingo")]
    [InlineData("BaharSeven", "AndarBahar")]
    public void Scene_name_chooses_profile(string? scene, string? profile) =>
        Assert.Equal(profile, GameAudioProfiles.ProfileNameForScene(scene));

    [Fact]
    public void Every_named_profile_is_served_with_generated_clips()
    {
        // A private registry keeps this test independent of the engine's global resources, so
        // Install has to be called by hand.
        var registry = new ResourceRegistry();
        GameAudioProfiles.Install(registry);
        foreach (var definition in GameAudioProfiles.Definitions)
        {
            var profile = registry.Load<RecoveredGameAudioProfile>("GameAudio/" + definition.Name);
            Assert.NotNull(profile);
            Assert.Equal(definition.UseSocketRoundEvents, profile!.useSocketRoundEvents);
            foreach (var cue in Enum.GetValues<GameAudioCue>())
            {
                var clip = profile.GetClip(cue);
                // Checked in both directions: a cue listed in the definition must have a clip, and
                // an unlisted one must give null.
                Assert.Equal(definition.Cues.Contains(cue), clip != null);
                // The length check catches a clip that exists but was generated with no samples to
                // hear.
                if (clip != null) Assert.True(clip.Length > 0.01f, $"{definition.Name}/{cue} is empty");
            }
            Assert.Equal(definition.Background, profile.background != null);
        }
        // The same sound is one clip object in every profile, and each clip has its own path as well.
        Assert.Same(registry.Load<RecoveredGameAudioProfile>("GameAudio/Pivora")!.win, registry.Load<RecoveredGameAudioProfile>("GameAudio/Roulette")!.win);
        Assert.Same(registry.Load<RecoveredGameAudioProfile>("GameAudio/AndarBahar")!.bet, registry.Load<AudioClip>("GameAudio/AndarBahar/bet"));
        // Traskel has no card cue, so no clip path may exist for it either.
        Assert.Null(registry.Load<AudioClip>("GameAudio/Traskel/card"));
    }
}

public sealed class AudioProfileStartupTests
{
    [Fact]
    public void Profiles_are_resources_once_the_startup_hook_ran()
    {
        using var host = new Tarvel.Engine.Hosting.HeadlessHost();
        // Set by the scene's build callback, so it records what could be loaded at that moment and
        // not what was loaded later.
        bool loadedInAwake = false;
        // The table's objects read their profile while the scene is built, before any scene-loaded handler runs.
        host.RegisterScene("12_AndarBahar", _ =>
            loadedInAwake = Resources.Load<RecoveredGameAudioProfile>("GameAudio/AndarBahar") != null);
        host.RegisterScene("00_Splash", _ => { });
        // Called before Boot so that its work is in place when the first scene starts. The table
        // is then entered from the splash scene, as a second load.
        RecoveredGameAudio.Bootstrap();
        host.Boot("00_Splash");
        host.Step();
        SceneManager.LoadScene("12_AndarBahar");
        // The assertion comes after this step because the requested scene is built while the
        // engine steps.
        host.Step();
        Assert.True(loadedInAwake);
    }
}
