/*
 * Plays a press hold against a headless host, so that hold times are counted on stepped engine
 * time and not on the wall clock. The hold watches one control through a delegate that reads the
 * meaning field; a test changes the field and then runs a frame, which steps the host before it
 * updates the hold. Until such a frame has run, the hold has had no update in which to see the
 * change. The cue log test needs neither the host nor the hold.
 */
using Tarvel.Audio;
using Tarvel.Engine.Hosting;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The press hold's rule on the engine's stepped clock, and the bounded cue log.</summary>
public sealed class PressHoldTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions());
    private readonly PressHold presses = new();
    private string meaning = "prev";

    public PressHoldTests()
    {
        host.RegisterScene("Empty", _ => { });
        host.Boot("Empty");
        presses.Watch("betOk", () => meaning);
    }

    public void Dispose() => host.Dispose();

    private void Frame(double seconds)
    {
        host.Step(seconds);
        presses.Update();
    }

    [Theory]
    [InlineData("changed by the press, second click 0.1 s later", true, 0.1, false)]
    [InlineData("changed by the press, press 0.5 s later", true, 0.5, true)]
    [InlineData("changed by the round, press at once", false, 0.1, true)]
    public void A_press_after_a_change_is_held_only_when_a_press_caused_the_change(string what, bool pressFirst, double after, bool accepted)
    {
        if (pressFirst) Assert.True(presses.Accept("betOk"), what);
        meaning = "confirm";
        Frame(0.02);
        // This wait runs from the frame that saw the change: after a press-caused change, 0.1 s is
        // still inside the hold and 0.5 s is past it.
        Frame(after);
        Assert.Equal(accepted, presses.Accept("betOk"));
    }

    [Fact]
    public void A_press_whose_answer_comes_later_holds_from_the_answer_and_an_unwatched_control_is_never_held()
    {
        Assert.True(presses.Accept("betOk"));
        meaning = PressHold.Busy;
        Frame(0.02);
        Assert.False(presses.Accept("betOk"));
        // The answer, a second later, brings the new meaning: held again from then.
        Frame(1.0);
        meaning = "confirm";
        Frame(0.02);
        Assert.False(presses.Accept("betOk"));
        Frame(PressHold.HoldSeconds);
        Assert.True(presses.Accept("betOk"));
        Assert.True(presses.Accept("take"));
        Assert.True(presses.Accept("take"));
    }

    [Fact]
    public void The_cue_log_keeps_the_most_recent_cues_only()
    {
        var log = new CueLog(3);
        foreach (var cue in new[] { GameAudioCue.Countdown, GameAudioCue.Win, GameAudioCue.Take, GameAudioCue.Chip }) log.Add(cue);
        // Three places for four cues: Countdown, the first in, falls out and the others keep their
        // order.
        Assert.Equal([GameAudioCue.Win, GameAudioCue.Take, GameAudioCue.Chip], log.ToArray());
    }
}
