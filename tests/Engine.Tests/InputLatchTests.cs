using System.Numerics;
using Tarvel.Engine.Platform;

namespace Tarvel.Engine.Tests;

/// <summary>
/// What several window polls between frames hand to the frames that follow. A script is frames separated by "|",
/// each a list of polls separated by ";". A poll names what is down at its end ("L" the left button, "R", "M", key
/// names), "tap:Key" for a key in the window's press queue, "rel:L" for a button release another source reported, 'text' for characters, "@x,y" for the pointer, "w1.5" for
/// the wheel; anything not named is up. A frame of just "unfocused" is one where focus left the window.
/// The report of a frame: its characters, then each key or button pressed (↓) or released (↑), then the pointer.
/// </summary>
public class InputLatchTests
{
    [Theory]
    // Nothing between frames: exactly as reading the state once a frame.
    [InlineData("L | L | L | ", "L↓ | | | L↑")]
    [InlineData("@5,6 | @7,8 | ", "@5,6 | @7,8 | @7,8")]
    // A click quicker than a frame: pressed in the next frame, released in the one after.
    [InlineData("; L; | | ", "L↓ | L↑ | ")]
    [InlineData("L; ; L; | | | | ", "L↓ | L↑ | L↓ | L↑ | ")]
    [InlineData("R; L R; L | L | ", "L↓ R↓ | R↑ | L↑")]
    // A click that reached the window in one piece leaves the state up: only a reported release tells.
    [InlineData("rel:L | | ", "L↓ | L↑ | ")]
    [InlineData("rel:R rel:R | | | | ", "R↓ | R↑ | R↓ | R↑ | ")]
    // Reports of clicks the states showed add nothing, also when they come a poll late.
    [InlineData("L; rel:L | | ", "L↓ | L↑ | ")]
    [InlineData("L; ; rel:L | | ", "L↓ | L↑ | ")]
    [InlineData("L; ; L; ; rel:L; rel:L | | | | ", "L↓ | L↑ | L↓ | L↑ | ")]
    // A tap and then a held press in one poll: the tap is owed until the button is up again.
    [InlineData("L rel:L | L | rel:L | | ", "L↓ | | L↑ | L↓ | L↑")]
    // Keys too; a tap inside one poll shows only in the press queue.
    [InlineData("Backspace; | | ", "Backspace↓ | Backspace↑ | ")]
    [InlineData("tap:Backspace | | ", "Backspace↓ | Backspace↑ | ")]
    [InlineData("tap:F3; tap:F3 | | | | ", "F3↓ | F3↑ | F3↓ | F3↑ | ")]
    // A held key's repeats in the press queue are not new presses.
    [InlineData("Backspace | tap:Backspace Backspace; tap:Backspace Backspace | ", "Backspace↓ | | Backspace↑")]
    [InlineData("tap:A A | A | ", "A↓ | | A↑")]
    // Order across keys: V after a Ctrl already let go is not Ctrl+V.
    [InlineData("LeftControl; ; V; | | | ", "LeftControl↓ | V↓ LeftControl↑ | V↑ | ")]
    [InlineData("LeftControl; LeftControl V; LeftControl; | | ", "V↓ LeftControl↓ | V↑ LeftControl↑ | ")]
    // Characters typed after an editing key wait for the frame after its press; after a letter they do not.
    [InlineData("'ab'; tap:Backspace; 'c' | | ", "ab Backspace↓ | c Backspace↑ | ")]
    [InlineData("'a' A; ; 'b' B; | | ", "a A↓ | b A↑ B↓ | B↑")]
    [InlineData("'x' X; 'y' Y | Y | ", "xy X↓ | X↑ Y↓ | Y↑")]
    // The wheel is summed over the polls of a frame.
    [InlineData("w1; w0.5; w-3 | w2 | ", "w-1.5 | w2 | ")]
    // A button changes where the pointer was when it changed, even if it moved on before the frame.
    [InlineData("@10,10 L; @10,10; @300,300 | | ", "L↓ @10,10 | L↑ @10,10 | @300,300")]
    [InlineData("@1,1 L; @2,2; @3,3 L; @4,4 | | | | ", "L↓ @1,1 | L↑ @2,2 | L↓ @3,3 | L↑ @4,4 | @4,4")]
    // Focus leaving drops what was queued and lets go of what was held; what is down after counts as new.
    [InlineData("L Backspace; ; L | unfocused | L | ", "Backspace↓ L↓ | Backspace↑ L↑ | L↓ | L↑")]
    [InlineData("'abc' | unfocused | 'd' | ", "abc | | d | ")]
    public void Polls_reach_the_frames_in_order(string script, string expected)
    {
        var latch = new InputLatch();
        var input = new InputState();
        var reports = new List<string>();
        foreach (var frame in script.Split('|'))
        {
            input.BeginFrame();
            if (frame.Trim() == "unfocused")
            {
                latch.Forget();
                input.ReleaseAll();
            }
            else
            {
                foreach (var poll in frame.Split(';')) Poll(latch, poll);
                latch.ApplyTo(input);
            }
            reports.Add(Report(input));
        }
        Assert.Equal(Tidy(expected), Tidy(string.Join(" | ", reports)));
    }

    [Fact]
    public void A_long_stall_drops_the_backlog_but_ends_in_the_latest_states()
    {
        var latch = new InputLatch();
        var input = new InputState();
        // Far more changes than are kept, with no frame in between, ending with the button held and Backspace up.
        for (var i = 0; i < InputLatch.Capacity * 3; i++)
        {
            Poll(latch, i % 2 == 0 ? "L Backspace 'q'" : "");
        }
        Poll(latch, "L");
        var frames = 0;
        do
        {
            input.BeginFrame();
            latch.ApplyTo(input);
        } while (latch.Pending > 0 && ++frames < InputLatch.Capacity * 2);
        Assert.Equal(0, latch.Pending);
        Assert.True(frames < InputLatch.Capacity, $"{frames} frames to drain");
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetKey(Key.Backspace));
    }

    static void Poll(InputLatch latch, string poll)
    {
        var down = new HashSet<Key>();
        var buttons = new bool[3];
        foreach (var raw in Tokens(poll))
        {
            if (raw.StartsWith('\'')) { foreach (var r in raw.Trim('\'').EnumerateRunes()) latch.Character(r.Value); }
            else if (raw.StartsWith('@'))
            {
                var xy = raw[1..].Split(',');
                latch.MouseAt(new Vector2(float.Parse(xy[0]), float.Parse(xy[1])));
            }
            else if (raw.StartsWith('w') && raw.Length > 1 && !char.IsLetter(raw[1])) latch.Wheel(float.Parse(raw[1..], System.Globalization.CultureInfo.InvariantCulture));
            else if (raw.StartsWith("tap:")) latch.KeyPressedInPoll(Enum.Parse<Key>(raw[4..]));
            else if (raw.StartsWith("rel:")) latch.ButtonReleasedInPoll("LRM".IndexOf(raw[4]));
            else if (raw is "L" or "R" or "M") buttons["LRM".IndexOf(raw[0])] = true;
            else down.Add(Enum.Parse<Key>(raw));
        }
        for (var k = Key.None + 1; k < Key.Count; k++) latch.KeyState(k, down.Contains(k));
        for (var b = 0; b < 3; b++) latch.ButtonState(b, buttons[b]);
    }

    static string Tidy(string s) => string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    static IEnumerable<string> Tokens(string poll) =>
        poll.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static string Report(InputState input)
    {
        var parts = new List<string>();
        if (input.TypedCharacters.Count > 0) parts.Add(string.Concat(input.TypedCharacters));
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (input.GetKeyDown(k)) parts.Add($"{k}↓");
            if (input.GetKeyUp(k)) parts.Add($"{k}↑");
        }
        for (var b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b)) parts.Add($"{"LRM"[b]}↓");
            if (input.GetMouseButtonUp(b)) parts.Add($"{"LRM"[b]}↑");
        }
        if (input.WheelDelta != 0) parts.Add("w" + input.WheelDelta.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (input.MousePosition != Vector2.Zero) parts.Add($"@{input.MousePosition.X},{input.MousePosition.Y}");
        return string.Join(" ", parts);
    }
}
