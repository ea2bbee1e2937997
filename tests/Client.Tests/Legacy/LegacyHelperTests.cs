/*
 * Checks the countdown's rules about replacing, stepping and finishing, and how the payload reader
 * treats text and bad input. The constructor boots an empty scene and adds an owner for the
 * countdowns, and host.Step then moves time by hand, so nothing waits on a real clock.
 * LegacyCountdown.Current and Time.TimeScale are static state, which the countdown test leaves
 * cleared and restored.
 */
using System.Text.Json;
using AndarBahar.Utility;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Legacy.Shared;

namespace Tarvel.Client.Tests.Legacy;

/// <summary>The older tables' countdown and the older Andar Bahar's payload readers, on a hand-stepped engine.</summary>
public sealed class LegacyHelperTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Behaviour owner;

    public LegacyHelperTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene("Helpers", _ => { });
        host.Boot("Helpers");
        owner = new GameObject("Owner").AddComponent<Probe>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Empty on purpose: a countdown just needs some behaviour as its owner.
    /// </summary>
    private sealed class Probe : Behaviour;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_countdown_at_a_time_and_a_step_fires_once_at_or_below_its_second_in_its_own_time(bool realTime)
    {
        var fired = new List<string>();
        var first = LegacyCountdown.Start(owner, 30, realTime);
        // Joined late: 12 s left, so the step at 20 s fires at once; the step at 5 s fires once, when 5 is shown.
        var countdown = LegacyCountdown.Start(owner, 12, realTime).At(20, () => fired.Add("20")).At(5, () => fired.Add("5 at " + LegacyCountdown.Current!.Count));
        bool finished = false;
        countdown.Finished += () => finished = true;
        // Starting the second countdown stopped the first.
        Assert.False(first.Running);
        Assert.Same(countdown, LegacyCountdown.Current);
        // A frame of zero length is enough for the step at 20, since 12 is already below it.
        host.Step(0);
        Assert.Equal(["20"], fired);

        // Stopped game time moves only a real-time countdown.
        Time.TimeScale = 0;
        // 20 x 0.25 = 5 s pass with game time stopped: the real-time countdown drops from 12 to 7,
        // the other stays at 12.
        for (int i = 0; i < 20; i++) host.Step(0.25);
        Time.TimeScale = 1;
        Assert.Equal(realTime ? 7 : 12, countdown.Count);
        // Up to 50 s, far more than is left, so a countdown that never finishes fails the test
        // instead of looping.
        for (int i = 0; i < 200 && !finished; i++) host.Step(0.25);
        Assert.True(finished);
        Assert.Equal(["20", "5 at 5"], fired);
        Assert.Null(LegacyCountdown.Current);
    }

    private sealed class Timer
    {
        /// <summary>
        /// Lower case like the JSON key, because the serializer matches names by case by default.
        /// </summary>
        [System.Text.Json.Serialization.JsonConverter(typeof(NullCharacterConverter))]
        public string? name { get; set; }
    }

    [Theory]
    [InlineData("{\"name\":\"A\\u0000B\"}", "AB")]
    [InlineData("{\"name\":null}", null)]
    public void The_text_converter_drops_nul_characters_and_keeps_null(string json, string? expected) =>
        Assert.Equal(expected, JsonSerializer.Deserialize<Timer>(json)!.name);

    [Fact]
    public void The_text_converter_refuses_a_number_and_the_payload_reader_logs_and_gives_nothing()
    {
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Timer>("{\"name\":12}"));
        Assert.Equal("Unexpected token type: Number", e.Message);
        // The converter only reads; writing is refused.
        Assert.Throws<NotSupportedException>(() => JsonSerializer.Serialize(new Timer { name = "x" }));
        using var log = Log.Capture();
        // Both a wrong token type and text that is no JSON end in null instead of an exception, so
        // the captured log is where the reason shows.
        Assert.Null(Fuction.GetObjectOfType<Timer>("{\"name\":12}"));
        Assert.Null(Fuction.GetObjectOfType<Timer>("not json"));
        Assert.Equal("x", Fuction.GetObjectOfType<Timer>("{\"name\":\"x\"}")!.name);
        Assert.Contains(log.Messages, m => m.Contains("Unexpected token type: Number", StringComparison.Ordinal));
    }
}
